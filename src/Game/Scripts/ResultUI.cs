using HoleTown.Engine;
using HoleTown.Platform;

namespace HoleTown.Game;

/// <summary>
/// The buttons of the reward panel: watch a rewarded video for the segment under the reward bar's arrow, or
/// decline. The watch button is interactable exactly while the ad service reports a video ready. The ad glue
/// reports the video's outcome here while the play state is the result.
/// </summary>
public class ResultUI : Script
{
    public GameObject? ResultReward;
    [SerializeField] private Reward? _csReward;
    [SerializeField] private Button? _rewardButton;
    [SerializeField] private Button? _noThanksButton;
    private GameManager _gm = null!;
    private bool _rewardButtonState;

    /// <summary>The watch-video button, for the autoplay bot.</summary>
    public Button? rewardButton => _rewardButton;

    public Button? noThanksButton => _noThanksButton;

    public Reward? csReward => _csReward;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _gm.work.io.uiResult = this;
    }

    protected override void Start()
    {
        _rewardButtonState = _gm.ads.reward.enableReward;
        UpdateAdButtonState(_rewardButtonState);
    }

    protected override void Update()
    {
        bool enable = _gm.ads.reward.enableReward;
        if (enable != _rewardButtonState) UpdateAdButtonState(enable);
    }

    /// <summary>The watch-video button: shows a rewarded video on the default placement when one is ready.</summary>
    public void OnClickRewardItemGet()
    {
        var ad = AdMediation.Agent;
        if (ad.IsRewardedVideoAvailable()) ad.ShowRewardedVideo();
    }

    /// <summary>The decline button: closes the panel and lets the result end.</summary>
    public void OnClickNoThanks()
    {
        ResultReward?.SetActive(false);
        EndResult();
    }

    /// <summary>The video granted its reward: pays the segment under the arrow, saves, and lets the result end.</summary>
    public void OnRewardSuccess()
    {
        if (!PanelOpen("success")) return;
        _csReward?.RewardItemget();
        _gm.SaveData.Save();
        ResultReward?.SetActive(false);
        EndResult();
    }

    /// <summary>The video failed: closes the panel and lets the result end.</summary>
    public void OnRewardFailed()
    {
        if (!PanelOpen("failure")) return;
        ResultReward?.SetActive(false);
        EndResult();
    }

    public void RewardDisp(bool disp) => ResultReward?.SetActive(disp);

    public void UpdateAdButtonState(bool isInteract)
    {
        _rewardButtonState = isInteract;
        if (_rewardButton != null) _rewardButton.interactable = isInteract;
    }

    /// <summary>
    /// Whether the reward panel is open. A video outcome that reaches the result while the panel is closed
    /// (the late outcome of the revive offer's video) belongs to no reward and must not end the result early.
    /// </summary>
    private bool PanelOpen(string outcome)
    {
        if (ResultReward != null && ResultReward!.activeInHierarchy) return true;
        Debug.Log("Reward: video " + outcome + " while the reward panel is closed: ignored");
        return false;
    }

    private void EndResult()
    {
        var result = _gm.work.io.csResult;
        if (result != null) result!._endTimeline = true;
    }
}
