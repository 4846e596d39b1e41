/*
 * Lets the ad agent run on its own clock and settings, with a scene that holds little more than
 * the game manager. A test waits until a video is ready, shows it, steps through its length and
 * presses the close button, then reads the agent's state and the order of lines in the log.
 * Changed settings come from an edited copy of ads.yaml, which must be ready before the host is
 * made. The step times sit just before and just after a limit, so changing the delays or the video
 * length in ads.yaml moves these tests too.
 */
using HoleTown.Game.Tests.Result;
using HoleTown.Platform;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Platform;

/// <summary>The desktop ad stand-in on its own settings: fill delay, the video screen, caps and the banner.</summary>
public class AdStandInTests
{
    private const string Success = "Reward: RewardSuccess: state: ";
    /// <summary>
    /// As with the success line, the play state follows this text; without it, a count covers
    /// failures in whatever state.
    /// </summary>
    private const string Failure = "Reward: RewardFailed: state: ";

    /// <summary>A scene with only the manager in it, over the real assets or a copy with another ads.yaml.</summary>
    private static GameHost Bare(out GameManager gm, string? adsYaml = null)
    {
        var assets = adsYaml is null ? null : GameTestHost.AssetsWith(("platform/ads.yaml", adsYaml));
        var host = GameTestHost.Create(assets: assets);
        // The InitCaller component calls GameManager.Init when the scene creates it, so the
        // manager exists without the title or a stage.
        host.LoadYamlScene("Bare", "  - name: Holder\n    components: [ InitCaller ]\n");
        gm = host.Manager();
        host.Step();
        return host;
    }

    /// <summary>
    /// The text to replace must be present. Without that check, an edit of ads.yaml could leave the
    /// settings unchanged and the test would run on the wrong values.
    /// </summary>
    private static string AdsWith(string find, string replace)
    {
        var text = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, "platform", "ads.yaml"));
        Assert.Contains(find, text);
        return text.Replace(find, replace, StringComparison.Ordinal);
    }

    private static void WaitForVideo(GameHost host) =>
        host.StepUntil(() => AdMediation.Agent.IsRewardedVideoAvailable(), 5, "a rewarded video to become ready");

    [Fact]
    public void AVideo_IsReadyAfterTheFillDelay_AndAgainAfterTheRefillDelay()
    {
        using var host = Bare(out var gm);
        var ad = AdMediation.Agent;
        // Together with the frame stepped in Bare, no video is ready at about 1.82 s, but one is
        // at about 2.12 s.
        host.StepSeconds(1.8);
        Assert.False(ad.IsRewardedVideoAvailable());
        Assert.False(gm.ads.reward.enableReward);
        host.StepSeconds(0.3);
        Assert.True(ad.IsRewardedVideoAvailable());
        Assert.True(gm.ads.reward.enableReward);

        ad.ShowRewardedVideo("Game_Over");
        host.Step();
        Assert.False(gm.ads.reward.enableReward);
        host.StepSeconds(5);
        host.Press(ad.videoOverlay!.closeButton!);
        // The same pattern after the close: not ready after 2.8 s, ready after 3.1 s. The flag in
        // the manager follows the agent each time.
        host.StepSeconds(2.8);
        Assert.False(ad.IsRewardedVideoAvailable());
        host.StepSeconds(0.3);
        Assert.True(gm.ads.reward.enableReward);
    }

    [Fact]
    public void AVideoWatchedToItsEnd_Rewards_AndClosesWithItsButton_WhileTheGameStandsStill()
    {
        using var host = Bare(out var gm);
        var ad = AdMediation.Agent;
        WaitForVideo(host);

        ad.ShowRewardedVideo();
        Assert.True(ad.isShowingVideo);
        // Game time stands still, yet the video below moves on with the frames, so its clock
        // cannot depend on the scaled time.
        Assert.Equal(0f, Time.timeScale);
        // The reward falls between 4.9 s and 5.1 s. It is logged while the video is still open,
        // but the success waits for the close.
        host.StepSeconds(4.9);
        Assert.False(host.Log.Contains("REWARD: VIDEO RewardedEvent!!!"));
        host.StepSeconds(0.2);
        Assert.True(host.Log.Contains("REWARD: VIDEO RewardedEvent!!!"));
        Assert.Equal(0, host.Log.Count(Success));
        // The remaining time stops at 0 and does not go below it after the extra steps.
        Assert.Equal(0f, ad.videoRemaining);

        host.Press(ad.videoOverlay!.closeButton!);
        host.Step();
        Assert.False(ad.isShowingVideo);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, host.Log.Count(Success + "None"));
        Assert.True(host.Log.IndexOf("REWARD: VIDEO RewardedEvent!!!") < host.Log.IndexOf("REWARD: VIDEO CloseEvent"));
    }

    [Fact]
    public void AVideoSkippedBeforeItsEnd_GivesNoReward_AndOutsideTheReviveOffer_NoOutcome()
    {
        using var host = Bare(out var gm);
        var ad = AdMediation.Agent;
        WaitForVideo(host);
        ad.ShowRewardedVideo();
        host.StepSeconds(2);
        host.Press(ad.videoOverlay!.closeButton!);
        host.Step();

        Assert.True(host.Log.Contains("REWARD: VIDEO CloseEvent"));
        Assert.Equal(0, host.Log.Count(Failure));
        // Steps on for a while after the close, so that an outcome arriving late would be seen as
        // well.
        host.StepSeconds(1.1);
        Assert.Equal(0, host.Log.Count(Failure));   // only the revive offer takes such a close as a failure
        Assert.False(host.Log.Contains("REWARD: VIDEO RewardedEvent!!!"));
        Assert.Equal(0, host.Log.Count(Success));
    }

    [Fact]
    public void ANetworkThatRewardsAfterTheClose_StillGivesOneSuccess()
    {
        using var host = Bare(out var gm, AdsWith("rewardAfterClose: false", "rewardAfterClose: true"));
        var ad = AdMediation.Agent;
        WaitForVideo(host);
        ad.ShowRewardedVideo();
        host.StepSeconds(5.1);
        host.Press(ad.videoOverlay!.closeButton!);
        // Leaves time for the reward, which in this setting comes after the close. The success
        // must wait for it, and the close alone must not be taken as a failure.
        host.StepSeconds(1.5);

        Assert.True(host.Log.IndexOf("REWARD: VIDEO CloseEvent") < host.Log.IndexOf("REWARD: VIDEO RewardedEvent!!!"));
        Assert.Equal(1, host.Log.Count(Success));
        Assert.Equal(0, host.Log.Count(Failure));
    }

    [Fact]
    public void APlacement_IsCappedAfterItsShows_UntilItsPeriodHasPassed()
    {
        // The copy allows two shows in half a minute, so that the cap and its end can both be
        // reached in a short run.
        using var host = Bare(out _, AdsWith("{ name: Game_Over, shows: 3, minutes: 10 }", "{ name: Game_Over, shows: 2, minutes: 0.5 }"));
        var ad = AdMediation.Agent;
        for (int i = 0; i < 2; i++)
        {
            Assert.False(ad.IsRewardedVideoPlacementCapped("Game_Over"));
            WaitForVideo(host);
            ad.ShowRewardedVideo("Game_Over");
            host.StepSeconds(5.1);
            host.Press(ad.videoOverlay!.closeButton!);
        }
        Assert.True(ad.IsRewardedVideoPlacementCapped("Game_Over"));
        // The cap belongs to the one placement; the default placement stays open.
        Assert.False(ad.IsRewardedVideoPlacementCapped(AdMediation.DefaultPlacement));
        // A video is ready before the third try, so the failure can only come from the cap and not
        // from a missing video.
        WaitForVideo(host);
        ad.ShowRewardedVideo("Game_Over");
        host.Step();
        Assert.False(ad.isShowingVideo);
        Assert.True(host.Log.Contains("REWARD: VIDEO FailedEvent.... :524 :Placement Game_Over is capped"));

        // The first show is now about 36 s old and outside the 30 s period, while the second,
        // about 8 s later, is still inside it. One free place is enough to lift the cap.
        host.StepSeconds(20);
        Assert.False(ad.IsRewardedVideoPlacementCapped("Game_Over"));
    }

    [Fact]
    public void ShowingWithoutAReadyVideo_Fails()
    {
        using var host = Bare(out _);
        // Only one frame has passed since the start, so the fill delay is still running and no
        // video can be ready.
        AdMediation.Agent.ShowRewardedVideo("Game_Over");
        host.Step();
        Assert.True(host.Log.Contains("REWARD: VIDEO FailedEvent.... :509 :No ads to show"));
        Assert.Equal(1, host.Log.Count(Failure + "None"));
    }

    [Fact]
    public void TheBanner_IsAStripAtTheBottom_ThatTheGameHidesAndShows()
    {
        using var host = Bare(out var gm);
        var ad = AdMediation.Agent;
        gm.AdBanner();
        host.Step();
        // Find sees only active objects, so the banner is looked up before it is hidden and the
        // reference is kept.
        var banner = host.Find("AdBanner");
        var strip = banner.transform.Find("Strip") as RectTransform;
        Assert.NotNull(strip);
        // An upper anchor at 0 ties the strip to the bottom edge of its parent.
        Assert.Equal(0f, strip!.anchorMax.Y);
        Assert.Equal(100f, strip.sizeDelta.Y);
        Assert.True(ad.bannerVisible);

        ad.HideBanner();
        Assert.False(banner.activeSelf);
        ad.DisplayBanner();
        Assert.True(banner.activeSelf);
        // Hiding and showing reuse the loaded banner; neither counts as a new request.
        Assert.Equal(1, ad.bannerRequests);
    }

    [Fact]
    public void ScriptedBannerFailure_WritesOneTrace_AndTheManagerAsksNoMore()
    {
        using var host = Bare(out var gm);
        // The script is set before the request so that the first answer is already the failure.
        // The second call to AdBanner must then add neither a request nor a log line.
        AdMediation.Agent.script = new AdScript { bannerFails = true };
        gm.AdBanner();
        host.Step();
        gm.AdBanner();
        host.Step();
        Assert.Equal(1, host.Log.Count("ADBAR: BannerOnAdLoadFailedEvent:  606 : No fill"));
        Assert.Equal(1, AdMediation.Agent.bannerRequests);
        Assert.False(AdMediation.Agent.bannerVisible);
    }
}
