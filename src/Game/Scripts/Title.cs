using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>The title screen: the first scene, which brings the manager into being.</summary>
public class Title : MonoBehaviour
{
    private GameManager? _gm;

    protected override void Awake() => _gm = GameManager.Init();
}
