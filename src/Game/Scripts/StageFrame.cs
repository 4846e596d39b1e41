namespace HoleTown.Game;

/// <summary>
/// A trigger zone under the scene object that stands for the way to the stages; the parent's name identifies
/// it. While the walker stands in it the next-stage pop-up is shown.
/// </summary>
public class StageFrame : Script
{
    private GameManager _gm = null!;

    protected override void Start() => _gm = GameManager.Init();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != CityPlayer.ObjectName) return;
        var next = _gm.work.city.nextPopup;
        next.disp = true;
        next.name = ParentName;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var next = _gm.work.city.nextPopup;
        if (next.name != ParentName) return;
        next.disp = false;
        next.name = "";
    }

    private string ParentName => transform.parent?.name ?? name;
}
