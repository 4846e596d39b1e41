using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The revive offer when the play time runs out: when a rewarded video can be shown on "Game_Over", it shows
/// itself and runs its timeline; watching the video to its reward gives 6 more seconds after a 3-second resume
/// countdown. Declining, the timeline's end or a failed video ends the play. Only the first outcome of an
/// offer acts.
/// </summary>
public class Revive : Script
{
    public const string Placement = "Game_Over";
    public const float ReviveSeconds = 6f;

    [SerializeField] private TimelinePlayer? _Revive_Reward;
    private GameManager _gm = null!;
    private bool _end;

    /// <summary>The offer has been decided.</summary>
    public bool isDecided => _end;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _gm.work.io.uiRevive = this;
        _end = false;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var timeline = _Revive_Reward;
        if (_end || timeline == null || timeline!.time < timeline.duration) return;
        _end = true;
        Debug.Log("Reward: timeup....");
        timeline.Stop();
        _gm.BootResult();
        var ui = _gm.work.io.uiReviveO;
        if (ui != null) ui!.DispOff();
        gameObject.SetActive(false);
    }

    /// <summary>The time ran out: shows the offer when a video can be shown, otherwise goes straight to the result.</summary>
    public virtual void StartTimeline()
    {
        var ad = AdMediation.Agent;
        Debug.Log("REWARD_STAT_Game_Over: " + ad.IsRewardedVideoAvailable() + ad.IsRewardedVideoPlacementCapped(Placement));
        if (!ad.IsRewardedVideoAvailable() || ad.IsRewardedVideoPlacementCapped(Placement))
        {
            _gm.BootResult();
            return;
        }
        if (_Revive_Reward == null)
        {
            Debug.LogError("Revive: the offer has no timeline (_Revive_Reward); the play ends");
            _gm.BootResult();
            return;
        }
        _end = false;
        gameObject.SetActive(true);
        _Revive_Reward!.Play();
    }

    public void OnClickNoThanks()
    {
        if (_end) return;
        _end = true;
        _Revive_Reward?.Stop();
        _gm.BootResult();
        gameObject.SetActive(false);
    }

    public void OnClickRevive()
    {
        _Revive_Reward?.Stop();
        gameObject.SetActive(false);
        var ad = AdMediation.Agent;
        if (ad.IsRewardedVideoAvailable()) ad.ShowRewardedVideo(Placement);
        else OnClickNoThanks();
    }

    public void OnRewardSuccess()
    {
        if (_end) return;
        _end = true;
        _gm.ReviveTime(ReviveSeconds);
    }

    public void OnRewardFailed() => OnClickNoThanks();
}
