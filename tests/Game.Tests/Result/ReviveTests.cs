/*
 * Plays out the revive offer that comes when the time runs out, with a scripted ad standing in for
 * the video. StartAndTimeOut brings a stage to the time-up and Offer waits until the revive button
 * can be pressed; each test then answers, ignores or fails the offer. A reward leads from
 * TimeupRevive through a countdown back to Play, and the other outcomes lead to ResultEvent with a
 * single clear event. The tests follow io.state, io.timer and the log.
 */
using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Result;

/// <summary>The revive offer when the time runs out, answered through its buttons, and the resume countdown.</summary>
public class ReviveTests
{
    /// <summary>The play started with the HUD's button and its time run out.</summary>
    private static void StartAndTimeOut(GameHost host, GameManager gm)
    {
        // The button is pressed only while the stage still waits for its start. The timer is then
        // set to a millisecond, less than a frame, so the next step runs it out.
        var hud = Object.FindObjectOfType<UIIOPart>()!;
        if (gm.work.io.state == IoPartState.WaitingStart) host.Press(hud.StartButton!.GetComponent<Button>()!);
        gm.work.io.timer = 0.001f;
        host.Step();
    }

    private static ReviveUI Offer(GameHost host)
    {
        // The panel can be there before its button accepts a press, so both are waited for;
        // pressing earlier would not test the offer.
        host.StepUntil(() => Object.FindObjectOfType<ReviveUI>() is { } ui && ui.reviveButton!.IsInteractable(), 1, "the revive offer");
        return Object.FindObjectOfType<ReviveUI>()!;
    }

    private static string HudTimer(GameHost host) => host.FindInactive("StageHUD/Top/Timer/Seconds").GetComponent<Text>()!.text;

    /// <summary>
    /// The ad may report the reward before or after it closes. Both orders must lead to the same
    /// resume.
    /// </summary>
    [Theory]
    [InlineData(AdRewardOrder.RewardedThenClosed)]
    [InlineData(AdRewardOrder.ClosedThenRewarded)]
    public void AWatchedVideo_ResumesThePlay_ThreeSecondsLater_WithSixSecondsLeft(AdRewardOrder order)
    {
        using var host = StageFixture.Load(out var gm, new AdScript { order = order });
        var io = gm.work.io;
        StartAndTimeOut(host, gm);
        Assert.Equal(IoPartState.TimeupRevive, io.state);
        Assert.True(host.Log.Contains("REWARD_STAT_Game_Over: TrueFalse"));

        host.Press(Offer(host).reviveButton!);
        host.StepUntil(() => io.uiResumeCount!.gameObject.activeSelf, 0.5, "the resume countdown to show");
        // The six seconds are granted as soon as the countdown shows, while the state is still
        // TimeupRevive.
        Assert.Equal(6f, io.timer);
        Assert.Equal(IoPartState.TimeupRevive, io.state);
        Assert.False(io.uiRevive!.gameObject.activeSelf);
        host.StepSeconds(1);
        Assert.Equal("00:06", HudTimer(host));
        // After a second of countdown the timer still holds 6, so the player loses no time before
        // the play resumes.
        Assert.Equal(6f, io.timer);

        // One second of the countdown has already passed; the other two fit in 2.2 with a little
        // slack.
        host.StepUntil(() => io.state == IoPartState.Play, 2.2, "the play to resume");
        Assert.False(io.uiResumeCount!.gameObject.activeSelf);
        host.StepSeconds(1);
        // The clock runs again: 6 less one second is 5, with a tenth either way for frame
        // rounding.
        Assert.InRange(io.timer, 4.9f, 5.1f);
        // Reward and close arrive as two callbacks, but the success must be handled once.
        Assert.Equal(1, host.Log.Count("Reward: RewardSuccess: state: TimeupRevive"));
    }

    /// <summary>
    /// When no video can be shown, the very step that runs the time out also ends the play, so no
    /// further waiting is needed before the checks.
    /// </summary>
    [Theory]
    [InlineData(true, true, "REWARD_STAT_Game_Over: TrueTrue")]
    [InlineData(false, false, "REWARD_STAT_Game_Over: FalseFalse")]
    public void WithoutAVideoToShow_ThePlayEndsAtOnce_WithoutAnOffer(bool available, bool capped, string line)
    {
        var ads = new AdScript { available = available, capped = capped ? new[] { "Game_Over" } : Array.Empty<string>() };
        using var host = StageFixture.Load(out var gm, ads);
        StartAndTimeOut(host, gm);

        Assert.True(host.Log.Contains(line));
        Assert.Equal(IoPartState.ResultEvent, gm.work.io.state);
        Assert.False(gm.work.io.uiRevive!.gameObject.activeSelf);
        Assert.Single(Object.FindObjectsOfType<IoClearEvent>());
    }

    [Fact]
    public void Declining_EndsThePlay_AndALateSuccessIsIgnored()
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        StartAndTimeOut(host, gm);
        host.Press(Offer(host).noThanksButton!);

        Assert.Equal(IoPartState.ResultEvent, io.state);
        Assert.False(io.uiRevive!.gameObject.activeSelf);
        // Both handlers are called directly on an offer already declined, as a late callback or a
        // second tap would. They must not refill the timer, start the countdown or create a second
        // clear event.
        io.uiRevive.OnRewardSuccess();
        io.uiRevive.OnClickNoThanks();
        host.Step();
        Assert.Equal(0f, io.timer);
        Assert.False(io.uiResumeCount!.gameObject.activeSelf);
        Assert.Single(Object.FindObjectsOfType<IoClearEvent>());
    }

    [Fact]
    public void TheOffer_TimesOut_AtTheEndOfItsTimeline()
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        StartAndTimeOut(host, gm);
        var ui = Offer(host);
        double shown = Time.time;

        host.StepUntil(() => io.state == IoPartState.ResultEvent, 6, "the result event");
        // The five seconds are measured from the moment the button became usable, which is when
        // Offer returned.
        Assert.InRange(Time.time - shown, 4.9, 5.1);
        Assert.True(host.Log.Contains("Reward: timeup...."));
        Assert.False(ui.gameObject.activeSelf);
        Assert.False(io.uiRevive!.gameObject.activeSelf);
    }

    /// <summary>
    /// A failed show is answered almost at once, while a video closed early needs about a second to
    /// play first, hence the two limits.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.ShowFailed, 0.1)]
    [InlineData(AdOutcome.ClosedWithoutReward, 1.1)]
    public void AVideoThatGivesNoReward_EndsThePlayLikeADecline(AdOutcome outcome, double within)
    {
        using var host = StageFixture.Load(out var gm, new AdScript { outcome = outcome });
        var io = gm.work.io;
        StartAndTimeOut(host, gm);
        host.Press(Offer(host).reviveButton!);

        // The press alone does not end the play; the state changes only when the ad reports its
        // outcome in a later step.
        Assert.Equal(IoPartState.TimeupRevive, io.state);
        host.StepUntil(() => io.state == IoPartState.ResultEvent, within, "the result event");
        Assert.True(host.Log.Contains("Reward: RewardFailed: state: TimeupRevive"));
        // Compared in both directions: the line must appear for the early close and be absent for
        // the failed show.
        Assert.Equal(outcome == AdOutcome.ClosedWithoutReward, host.Log.Contains("REWARD: VIDEO closed without reward"));
        Assert.Single(Object.FindObjectsOfType<IoClearEvent>());
    }

    [Fact]
    public void EveryTimeOut_OffersARevive_Again()
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        StartAndTimeOut(host, gm);
        host.Press(Offer(host).reviveButton!);
        host.StepUntil(() => io.state == IoPartState.Play, 4, "the play to resume");

        // The resumed play is timed out by hand again, since it is already running and needs no
        // start button.
        io.timer = 0.001f;
        host.Step();
        Assert.Equal(IoPartState.TimeupRevive, io.state);
        Offer(host);
        // The availability check is logged once per time-out, so two lines prove that the second
        // offer was decided anew.
        Assert.Equal(2, host.Log.Count("REWARD_STAT_Game_Over: TrueFalse"));
    }
}
