using System.Globalization;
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

    /// <summary>What a granted video paid ("+500 COINS"), shown over the result until the next scene comes.</summary>
    [SerializeField] private GameObject? _paidMessage;
    [SerializeField] private Text? _paidLabel;
    private GameManager _gm = null!;
    private bool _rewardButtonState;

    /// <summary>The watch-video button, for the autoplay bot.</summary>
    public Button? rewardButton => _rewardButton;

    public Button? noThanksButton => _noThanksButton;

    public Reward? csReward => _csReward;

    public GameObject? paidMessage => _paidMessage;

    public Text? paidLabel => _paidLabel;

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

    /// <summary>
    /// The video granted its reward: pays the segment under the arrow, saves, and lets the result end. What was
    /// paid stays on the screen through the second the scene change waits, so the player reads what the video
    /// brought before the next stage comes.
    /// </summary>
    public void OnRewardSuccess()
    {
        if (!PanelOpen("success")) return;
        _csReward?.RewardItemget();
        _gm.SaveData.Save();
        ResultReward?.SetActive(false);
        ShowPaid(_csReward?.paid);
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

    /// <summary>The words for a payout: "+500 COINS", "+3 GEMS", "+1 SPEED ITEM", "+2 TIME ITEMS".</summary>
    public static string PaidText(Reward.RewardItem id, int num)
    {
        string what = id switch
        {
            Reward.RewardItem.Coin => "COIN",
            Reward.RewardItem.Gem => "GEM",
            Reward.RewardItem.Speed => "SPEED ITEM",
            Reward.RewardItem.Time => "TIME ITEM",
            Reward.RewardItem.Hole => "SIZE ITEM",
            _ => "ITEM",
        };
        return "+" + num.ToString(CultureInfo.InvariantCulture) + " " + what + (num == 1 ? "" : "S");
    }

    private void ShowPaid(Reward.RewardItems290? paid)
    {
        if (paid is null || _paidMessage is null) return;
        if (_paidLabel != null) _paidLabel.text = PaidText(paid.id, paid.num);
        _paidMessage.SetActive(true);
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
