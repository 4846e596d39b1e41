/*
 * Drives the ad agent's notifications by hand and checks what the game makes of them, and reads
 * back the analytics lines written for progress. A notification is raised first and a frame
 * stepped after it, because the game's reaction is looked for only after that frame. Most outcomes
 * are read from the log, where the success and failure lines end in the play state. The later
 * tests use stage scenes, where the outcome must reach the right screen and the banner request
 * must survive scene changes.
 */
using System.Text.Json;
using HoleTown.Game.Tests.Result;
using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Platform;

public class AdAndAnalyticsTests
{
    /// <summary>
    /// The start of the success line; the play state follows it, which is "None" while only the
    /// title is loaded.
    /// </summary>
    private const string Success = "Reward: RewardSuccess: state: ";

    /// <summary>Notifications, one per frame, and the successes dispatched so far after each.</summary>
    [Theory]
    [InlineData("opened rewarded closed", "0 0 1")]
    [InlineData("opened closed rewarded", "0 0 1")]
    [InlineData("rewarded", "1")]
    [InlineData("opened closed", "0 0")]
    [InlineData("opened rewarded closed opened closed", "0 0 1 1 1")]
    [InlineData("opened rewarded closed opened rewarded closed", "0 0 1 1 1 2")]
    public void RewardedAndClosed_InEitherOrder_GiveOneSuccessPerVideo(string notifications, string successes)
    {
        // After an opened video, success waits until both the reward and the close have arrived,
        // in either order. A reward without an opened video counts at once, and a close without a
        // reward adds nothing. In "opened rewarded closed opened closed" the count goes 0 0 1 1 1:
        // the first reward is not used again for the second video.
        using var host = GameTestHost.AtTitle(out _);
        host.StepFrames(3);
        var ad = AdMediation.Agent;
        var expected = successes.Split(' ').Select(int.Parse).ToArray();
        var steps = notifications.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case "opened": ad.NotifyRewardedVideoOpened(); break;
                case "closed": ad.NotifyRewardedVideoClosed(); break;
                case "rewarded": ad.NotifyRewardedVideoRewarded(new AdPlacement("Game_Over")); break;
            }
            // One frame per notification, so that the running total can be compared after each
            // step and an early success is caught, not only a wrong final sum.
            host.Step();
            Assert.Equal(expected[i], host.Log.Count(Success + "None"));
        }
    }

    [Fact]
    public void AvailabilityNotifications_SetTheFlag_AndTheBannerIsRequestedOncePerRun()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        host.StepFrames(3);
        var ad = AdMediation.Agent;

        // Both notifications arrive before the same frame; the later one decides, so the flag ends
        // up true.
        ad.NotifyRewardedVideoUnavailable();
        ad.NotifyRewardedVideoAvailable();
        host.Step();
        Assert.True(gm.ads.reward.enableReward);

        // Three calls before one frame must lead to a single request and a single loaded line.
        gm.AdBanner();
        gm.AdBanner();
        gm.AdBanner();
        host.Step();
        Assert.Equal(1, ad.bannerRequests);
        Assert.Equal(BannerPosition.Bottom, ad.bannerPosition);
        Assert.True(gm.ads.banner.available);
        Assert.Equal(1, host.Log.Count("ADBAR: BannerOnAdLoadedEvent "));

        // Failures are raised after the banner has loaded. A failed show also produces the failure
        // outcome, with no video opened before it.
        ad.NotifyBannerLoadFailed(new AdError(509, "no fill"));
        ad.NotifyRewardedVideoShowFailed(new AdError(520, "no network"));
        host.Step();
        Assert.True(host.Log.Contains("ADBAR: BannerOnAdLoadFailedEvent:  509 : no fill"));
        Assert.True(host.Log.Contains("REWARD: VIDEO FailedEvent.... :520 :no network"));
        Assert.True(host.Log.Contains("Reward: RewardFailed: state: None"));
    }

    [Fact]
    public void ProgressionEvents_AreAppendedAsJsonLines()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.AtTitle(out _, dir);

        // Initialize writes a line of its own, which makes four lines with the three progress
        // events. The order of the lines is the order of the calls.
        Analytics.Initialize();
        GameManager.ProgressionEventStart(7);
        GameManager.ProgressionEventComplete(3, 2);
        GameManager.ProgressionEventFail(3, 5);

        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Equal("initialize", lines[0].GetProperty("event").GetString());
        Assert.Equal(("start", "LEVEL_7"), (lines[1].GetProperty("status").GetString(), lines[1].GetProperty("name").GetString()));
        // A start has no score, and the property must be left out of the line, not written as 0 or
        // null.
        Assert.False(lines[1].TryGetProperty("score", out _));
        Assert.Equal(("complete", "LEVEL_3", 2), (lines[2].GetProperty("status").GetString(), lines[2].GetProperty("name").GetString(), lines[2].GetProperty("score").GetInt32()));
        Assert.Equal(("fail", 5), (lines[3].GetProperty("status").GetString(), lines[3].GetProperty("score").GetInt32()));
    }

    /// <summary>A success or failure reaches the screen of the play state, and no other.</summary>
    [Theory]
    [InlineData(IoPartState.TimeupRevive, true)]
    [InlineData(IoPartState.ResultEvent, true)]
    [InlineData(IoPartState.Play, true)]
    [InlineData(IoPartState.ResultEvent, false)]
    [InlineData(IoPartState.TimeupRevive, false)]
    public void TheOutcome_GoesToTheScreenThatMatchesThePlayState(IoPartState state, bool rewarded)
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        // The result screen and its reward panel are activated by hand, with a frame after each,
        // so that they are running before the state is forced.
        io.result!.SetActive(true);
        host.Step();
        var panel = gm.ResultUI().ResultReward!;
        panel.SetActive(true);
        host.Step();
        io.state = state;
        // Starts from 0 so that the 6 expected below can only come from the revive.
        io.timer = 0f;

        var ad = AdMediation.Agent;
        if (rewarded) ad.NotifyRewardedVideoRewarded(new AdPlacement("Game_Over"));
        else ad.NotifyRewardedVideoShowFailed(new AdError(520, "no network"));
        host.Step();

        // With TimeupRevive only the revive checks change, and with ResultEvent only the result
        // checks. Play matches neither: the outcome is logged, but the timer stays 0, the panel
        // stays open and no clear event appears.
        bool revive = state == IoPartState.TimeupRevive, result = state == IoPartState.ResultEvent;
        Assert.Equal(1, host.Log.Count((rewarded ? Success : "Reward: RewardFailed: state: ") + state));
        // the revive offer: a success gives the time and the countdown; a failure ends the play
        Assert.Equal(revive && rewarded, io.uiResumeCount!.gameObject.activeSelf);
        Assert.Equal(revive && rewarded ? 6f : 0f, io.timer);
        Assert.Equal(revive && !rewarded, Object.FindObjectsOfType<IoClearEvent>().Length == 1);
        // the reward panel closes and lets the result end
        Assert.Equal(!result, panel.activeSelf);
        // The result may end after a success and after a failure alike, so a failed video does not
        // hold the player on this screen.
        Assert.Equal(result, gm.Result()._endTimeline);
    }

    [Fact]
    public void ThreeStageScenes_InOneRun_RequestTheBannerOnce()
    {
        using var host = GameTestHost.Create();
        host.LoadScene("stage01");
        var gm = host.Manager();
        foreach (var next in new[] { "stage02", "stage03" })
        {
            host.StepFrames(3);
            Assert.True(gm.ChangeScene(next));
            host.StepUntil(() => host.ActiveScene() == next, 2, $"{next} to load");
        }
        host.StepFrames(3);
        // Three resets prove that each stage really started, which gives weight to the single
        // banner request checked next.
        Assert.Equal(3, host.Log.Count("UserStart: counters reset"));
        Assert.Equal(1, AdMediation.Agent.bannerRequests);
        Assert.Equal(1, host.Log.Count("ADBAR: BannerOnAdLoadedEvent "));
    }
}
