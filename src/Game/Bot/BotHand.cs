using HoleTown.Platform;

namespace HoleTown.Game.Bot;

/// <summary>What the bot answers to the revive offer and the reward panel.</summary>
public enum BotAnswer { Accept, Decline }

/// <summary>
/// The finger of the bots on the host's scripted pointer, for what is pressed like a button: a click (a press in
/// one frame, the release in the next), the video screen's close button, the revive offer and the reward panel.
/// It answers an offer only once it has been on the screen for <see cref="ThinkSeconds"/> of real time, as a
/// player reads it first.
/// </summary>
internal sealed class BotHand
{
    /// <summary>How long it waits for a video to become ready before it declines the reward.</summary>
    private const float WaitForVideoSeconds = 2.5f;

    private readonly GameHost _host;
    private object? _offer;
    private float _offerSince;

    public BotHand(GameHost host, float thinkSeconds)
    {
        _host = host;
        ThinkSeconds = thinkSeconds;
    }

    public ScriptedPointer Pointer => _host.Pointer;

    /// <summary>A press waits for its release in the next frame.</summary>
    public bool ClickPending { get; private set; }

    public float ThinkSeconds { get; set; }

    public int Revived { get; private set; }
    public int RevivesDeclined { get; private set; }
    public int RewardsWatched { get; private set; }
    public int RewardsDeclined { get; private set; }
    public int VideosClosed { get; private set; }

    /// <summary>Lets go of the pending click; true when this frame was spent on that.</summary>
    public bool FinishClick()
    {
        if (!ClickPending) return false;
        Pointer.Release();
        ClickPending = false;
        return true;
    }

    /// <summary>Presses a laid-out button; false when it is not on the screen yet.</summary>
    public bool Click(GameObject button)
    {
        if (button.transform is not RectTransform rt || !rt.isLaidOut) return false;
        Pointer.Press(rt.screenCenter);
        ClickPending = true;
        return true;
    }

    /// <summary>Whether a button can be pressed now: shown, laid out and interactable.</summary>
    public static bool Ready(Button? button) =>
        button is not null && button && button.gameObject.activeInHierarchy && button.IsInteractable()
        && button.transform is RectTransform { isLaidOut: true };

    /// <summary>Presses the video screen's close button once the video has played; true while a video is on the screen.</summary>
    public bool CloseVideo()
    {
        var agent = AdMediation.Agent;
        if (!agent.isShowingVideo) return false;
        if (agent.videoRemaining <= 0f && agent.videoOverlay?.closeButton is { } close && Seen(close, out _))
        {
            Click(close.gameObject);
            VideosClosed++;
        }
        return true;
    }

    public void AnswerRevive(BotAnswer answer)
    {
        var ui = Object.FindObjectOfType<ReviveUI>();
        if (ui is null || !Seen(ui.reviveButton, out var seen) || seen < ThinkSeconds) return;
        if (answer == BotAnswer.Accept && ui.reviveButton!.IsInteractable())
        {
            Click(ui.reviveButton.gameObject);
            Revived++;
        }
        else if (ui.noThanksButton is { } no)
        {
            Click(no.gameObject);
            RevivesDeclined++;
        }
        _offer = null;
    }

    public void AnswerReward(GameManager gm, BotAnswer answer)
    {
        var ui = gm.work.io.uiResult;
        if (ui == null || ui!.ResultReward is not { activeInHierarchy: true }) return;
        if (!Seen(ui.rewardButton, out var seen) || seen < ThinkSeconds) return;
        bool ready = ui.rewardButton!.IsInteractable() && AdMediation.Agent.IsRewardedVideoAvailable();
        if (answer == BotAnswer.Accept && ready)
        {
            if (!ArrowOnAim(ui.csReward, gm.work.io.clear)) return;
            Click(ui.rewardButton.gameObject);
            RewardsWatched++;
            _offer = null;
        }
        else if (answer == BotAnswer.Decline || seen >= ThinkSeconds + WaitForVideoSeconds)
        {
            if (ui.noThanksButton is not { } no) return;
            Click(no.gameObject);
            RewardsDeclined++;
            _offer = null;
        }
    }

    /// <summary>Whether an offer's button is on the screen, and for how long (real seconds) its offer has been.</summary>
    private bool Seen(Button? button, out float seconds)
    {
        seconds = 0f;
        if (button is null || !button || !button.gameObject.activeInHierarchy || button.transform is not RectTransform { isLaidOut: true }) return false;
        var offer = button.transform.parent;
        if (!ReferenceEquals(offer, _offer))
        {
            _offer = offer;
            _offerSince = Time.realtimeSinceStartup;
        }
        seconds = Time.realtimeSinceStartup - _offerSince;
        return true;
    }

    /// <summary>
    /// Whether the arrow will stand well inside the segment wanted when the press lands: gems after a clear (the
    /// next stage starts its coins over), coins after a time-out (they stay for the retry), else the widest. The
    /// click takes effect a frame later, and the arrow moves on for that frame.
    /// </summary>
    private static bool ArrowOnAim(Reward? bar, bool clear)
    {
        if (bar is null || bar.laidOut.Count == 0) return true;
        var wanted = clear ? Reward.RewardItem.Gem : Reward.RewardItem.Coin;
        Reward.RewardItems290? aim = null;
        float start = 0f, aimStart = 0f;
        foreach (var s in bar.laidOut)
        {
            bool good = s.id == wanted;
            bool aimGood = aim?.id == wanted;
            if (aim is null || (good && !aimGood) || (good == aimGood && s.width > aim.width))
            {
                aim = s;
                aimStart = start;
            }
            start += s.width;
        }
        // the release comes a frame after the press and the arrow moves in both frames, 200 bar units a second
        float x = bar.arrowX + bar.arrowDirection * 2f * 200f * Time.unscaledDeltaTime;
        float margin = MathF.Min(8f, aim!.width * 0.25f);
        return x >= aimStart + margin && x <= aimStart + aim.width - margin;
    }
}
