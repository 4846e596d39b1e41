using HoleTown.Engine;

namespace HoleTown.Game;

public class Revive : MonoBehaviour
{
    /// <summary>Shows the offer when a rewarded video can be shown; otherwise goes straight to the result.</summary>
    public virtual void StartTimeline() => GameManager.Init().BootResult();
}
