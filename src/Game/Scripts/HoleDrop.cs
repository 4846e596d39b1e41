namespace HoleTown.Game;

/// <summary>Keeps the container of swallowed objects under the displayed hole.</summary>
public class HoleDrop : Script
{
    [SerializeField] private Transform _DispHole = null!;

    protected override void Update() => transform.position = _DispHole.position;
}
