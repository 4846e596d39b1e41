/*
 * Tests the bonus bar at the end of the result: how wide its segments are and what they hold, how
 * the arrow sweeps over them, and what a watched, failed, abandoned or declined video does. Panel
 * loads a stage, shows its result and opens the reward panel, handing back the bar. Pressing the
 * reward button plays the scripted ad, and a reward pays the segment under the arrow into io and
 * the save before the result closes. Tests that need a known payout overwrite all segments, so the
 * arrow's position does not matter.
 */
using HoleTown.Platform;
using static HoleTown.Game.Reward;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Result;

/// <summary>The reward bar: its layout, the counts it shows, the sweeping arrow and the payout of the segment under it.</summary>
public class RewardBarTests
{
    /// <summary>The stage's result shown and its reward panel open.</summary>
    private static GameHost Panel(out GameManager gm, out Reward bar, bool clear = true, AdScript? ads = null, string? dataDir = null)
    {
        // The panel is activated directly instead of through Result.End, so it opens even when the
        // ad script has no video. The result root needs its own frame first; the second step gives
        // the bar its layout and the arrow its first move.
        var host = StageFixture.Load(out gm, ads, dataDir: dataDir);
        var io = gm.work.io;
        io.clear = clear;
        io.state = IoPartState.ResultEvent;
        io.result!.SetActive(true);
        host.Step();
        gm.ResultUI().ResultReward!.SetActive(true);
        host.Step();
        bar = gm.ResultUI().csReward!;
        return host;
    }

    /// <summary>
    /// The widths 40, 50, 60, 70 and 70 put the edges at 40, 90, 150, 220 and 290. So 89.9 is still
    /// in segment 1 and 95 in segment 2, while 290 lies on the excluded right edge and pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(95f, 2)]
    [InlineData(89.9f, 1)]
    [InlineData(0f, 0)]
    [InlineData(290f, -1)]
    public void TheSegmentUnderTheArrow_IsPaid(float arrow, int paid)
    {
        using var host = Panel(out var gm, out var bar);
        var io = gm.work.io;
        int[] widths = [40, 50, 60, 70, 70];
        RewardItem[] ids = [RewardItem.Coin, RewardItem.Speed, RewardItem.Time, RewardItem.Gem, RewardItem.Hole];
        for (int i = 0; i < 5; i++)
        {
            bar.laidOut[i].width = widths[i];
            bar.laidOut[i].id = ids[i];
            // Each segment gets its own count, 10 to 14, so a payout from the wrong segment cannot
            // pass by chance.
            bar.laidOut[i].num = 10 + i;
        }
        var item = gm.SaveData.item;
        // Both lists follow the order of ids above, so index i is the counter that segment i pays
        // into. Keep the three in step.
        int[] Counts() => [io.coin, io.itemSpeed, io.itemTime, io.gem, io.itemSize];
        int[] Saved() => [0, item.speed, item.time, item.gem, item.size];
        var before = Counts();
        var savedBefore = Saved();

        // No step follows, so the arrow stays exactly where it is put.
        bar.arrowX = arrow;
        bar.RewardItemget();

        var after = Counts();
        var savedAfter = Saved();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == paid ? 10 + i : 0, after[i] - before[i]);
            // coins reach the save only through the play's own save
            Assert.Equal(i == paid && i > 0 ? 10 + i : 0, savedAfter[i] - savedBefore[i]);
        }
    }

    /// <summary>
    /// Coins start at 500 and gain 100 a level, but level 9 is expected to give 1401, so a plain
    /// 500 + 100 * level would fail that row. The other kinds grow with the width rank, as gems do
    /// from 3 at rank 0 to 7 at rank 4. An unknown kind counts as 1.
    /// </summary>
    [Theory]
    [InlineData(RewardItem.Coin, 0, 0, 500)]
    [InlineData(RewardItem.Coin, 1, 4, 600)]
    [InlineData(RewardItem.Coin, 8, 0, 1300)]
    [InlineData(RewardItem.Coin, 9, 0, 1401)]
    [InlineData(RewardItem.Coin, 10, 0, 1500)]
    [InlineData(RewardItem.Gem, 0, 4, 7)]
    [InlineData(RewardItem.Gem, 0, 0, 3)]
    [InlineData(RewardItem.Speed, 0, 4, 3)]
    [InlineData(RewardItem.Time, 0, 3, 2)]
    [InlineData(RewardItem.Hole, 0, 0, 1)]
    [InlineData((RewardItem)9, 0, 4, 1)]
    public void Counts_GrowWithTheCoinLevel_AndTheWidthRank(RewardItem id, int coinLevel, int sizeid, int expected)
    {
        using var host = Panel(out var gm, out var bar);
        gm.work.io.coinLevel = coinLevel;
        Assert.Equal(expected, bar.GetItemNum(id, false, sizeid));
    }

    [Fact]
    public void AfterATimeOut_TheFirstRetrySegment_GetsTheLayoutsFirstWidth_AndTheSmallestCount()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            using var host = Panel(out var gm, out var bar, clear: false);
            HoleTown.Engine.Core.Random.InitState(seed);
            // Looked up by name because laidOut runs from left to right, and the segment's place
            // in that order is not what is tested.
            var first = bar.laidOut.Single(s => s.rtrans!.name == "Retry1");
            Assert.Equal(0, first.sizeid);
            Assert.Contains(first.width, gm.data.retryRewardItemSize.Select(r => r.ItemSize290[0]));
            // At the starting coin level the count is the base of 500.
            Assert.Equal("x500", first.label!.text);
            Assert.All(bar.laidOut, s => Assert.StartsWith("Retry", s.rtrans!.name));
            // side by side from the padding, filling the arrow's travel
            float x = 5f;
            foreach (var s in bar.laidOut)
            {
                Assert.Equal(x, s.rtrans!.anchoredPosition.X);
                Assert.Equal(s.width, s.rtrans.rect.width, 3);
                x += s.width;
            }
            // Padding of 5 plus five widths that sum to 290, the arrow's full travel, ends at 295.
            // A width table with another sum would leave a gap or overrun the bar.
            Assert.Equal(295f, x);
            // Each width rank from 0 to 4 is used exactly once.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, bar.laidOut.Select(s => s.sizeid).Order());
        }
    }

    /// <summary>
    /// The arrow moves 200 units a second. From the centre at 145 to 290 takes 145 / 200 = 0.725 s,
    /// and the full way back takes 290 / 200 = 1.45 s.
    /// </summary>
    [Fact]
    public void TheArrow_StartsAtTheCentre_ReachesTheRightEndIn0725s_AndTheLeftEnd145sLater()
    {
        using var host = Panel(out var gm, out var bar);
        // the first frame starts it at the centre and moves it on at once
        Assert.Equal(145f + 200f / 60f, bar.arrowX, 0.01f);
        Assert.Equal(1f, bar.arrowDirection);
        // The panel's opening frame has already moved the arrow, so the sweep began one frame
        // before now.
        double start = Time.time - Time.deltaTime;
        host.StepUntil(() => bar.arrowX >= 290f, 2, "the arrow to reach the right end");
        double right = Time.time;
        // The position is seen only at frame ends, so the arrival can be up to one frame late but
        // not early.
        Assert.InRange(right - start, 0.725 - 1e-4, 0.725 + 1.0 / 60 + 1e-4);
        host.StepUntil(() => bar.arrowX <= 0f, 2, "the arrow to come back to the left end");
        // The turn at the right end may itself have been noticed a frame late, so this interval
        // can also come out a frame short.
        Assert.InRange(Time.time - right, 1.45 - 1.0 / 60, 1.45 + 1.0 / 60 + 1e-4);
        // On reaching the left end the arrow has already turned to the right again.
        Assert.Equal(1f, bar.arrowDirection);
    }

    [Fact]
    public void Declining_LetsTheResultClose_AndWritesNothing()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = Panel(out var gm, out var bar, dataDir: dir);
        var save = Path.Combine(dir, SaveData.eSAVENAME);
        var before = File.ReadAllText(save);
        // The write time is kept beside the text, because a save rewritten with the same content
        // would show only there.
        var written = File.GetLastWriteTimeUtc(save);

        gm.ResultUI().OnClickNoThanks();

        Assert.False(gm.ResultUI().ResultReward!.activeSelf);
        Assert.True(gm.Result()._endTimeline);
        Assert.Equal(before, File.ReadAllText(save));
        Assert.Equal(written, File.GetLastWriteTimeUtc(save));
        // The file is compared before this step, so the checks cover the decline alone and not
        // what closing the result may store.
        host.Step();
        Assert.True(host.Log.Contains("ChangeScene:"), "the result closes");
    }

    [Fact]
    public void AWatchedVideo_PaysTheSegment_AndWritesTheSave()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = Panel(out var gm, out var bar, dataDir: dir);
        // All segments hold seven gems, so the payout is known wherever the arrow stops.
        foreach (var s in bar.laidOut)
        {
            s.id = RewardItem.Gem;
            s.num = 7;
        }
        int gems = gm.work.io.gem;

        host.Press(gm.ResultUI().rewardButton!);
        host.Step();

        Assert.Equal(gems + 7, gm.work.io.gem);
        Assert.False(gm.ResultUI().ResultReward!.activeSelf);
        // Read back from disk, since the counter in memory would not show whether the save was
        // written.
        var saved = XmlUtil.Deserialize<SaveData>(Path.Combine(dir, SaveData.eSAVENAME));
        Assert.Equal(gems + 7, saved!.item.gem);
        Assert.Equal(1, host.Log.Count("Reward: RewardSuccess: state: ResultEvent"));
    }

    /// <summary>
    /// The message is worded by count and kind: one item is singular, as in SPEED ITEM, two are
    /// plural, as in SIZE ITEMS.
    /// </summary>
    [Theory]
    [InlineData(RewardItem.Coin, 500, "+500 COINS")]
    [InlineData(RewardItem.Gem, 3, "+3 GEMS")]
    [InlineData(RewardItem.Speed, 1, "+1 SPEED ITEM")]
    [InlineData(RewardItem.Hole, 2, "+2 SIZE ITEMS")]
    public void APaidReward_SaysWhatItPaid_UntilTheNextSceneComes(RewardItem id, int num, string words)
    {
        using var host = Panel(out var gm, out var bar, clear: false);
        foreach (var s in bar.laidOut)
        {
            s.id = id;
            s.num = num;
        }
        var ui = gm.ResultUI();
        Assert.False(ui.paidMessage!.activeInHierarchy);

        host.Press(ui.rewardButton!);
        host.Step();

        // The result closes in the same frame as the payment, so the message has to outlive the
        // panel that caused it.
        Assert.True(host.Log.Contains("ChangeScene:stage01"), "the result closed as before");
        Assert.True(ui.paidMessage.activeInHierarchy);
        Assert.Equal(words, ui.paidLabel!.text);
        Assert.False(ui.ResultReward!.activeSelf);
        // through the whole second the scene change waits
        host.StepSeconds(0.95);
        Assert.True(ui.paidMessage.activeInHierarchy);
        // A new result UI in io marks the next scene. It is due a second after the close, so 0.95
        // s plus at most 0.3 s covers it.
        host.StepUntil(() => gm.work.io.uiResult != ui, 0.3, "the next scene, a second after the close");
    }

    [Fact]
    public void AFailedVideo_ClosesTheResult_WithoutAWordOfPayment()
    {
        using var host = Panel(out var gm, out var bar, ads: new AdScript { outcome = AdOutcome.ShowFailed });
        var ui = gm.ResultUI();
        host.Press(ui.rewardButton!);
        host.Step();
        // A video that fails to show ends the result as a decline does, and the paid message stays
        // hidden.
        Assert.True(gm.Result()._endTimeline);
        Assert.False(ui.paidMessage!.activeInHierarchy);
    }

    /// <summary>
    /// Closing the video early is not treated as a failure here: nothing is paid, the panel stays
    /// and the player may try again. The revive offer, by contrast, ends the play in that case.
    /// </summary>
    [Fact]
    public void AVideoClosedWithoutReward_LeavesThePanelOpen_AndTheNextVideoPays()
    {
        using var host = Panel(out var gm, out var bar, ads: new AdScript { outcome = AdOutcome.ClosedWithoutReward });
        foreach (var s in bar.laidOut)
        {
            s.id = RewardItem.Gem;
            s.num = 7;
        }
        int gems = gm.work.io.gem;
        var ui = gm.ResultUI();

        host.Press(ui.rewardButton!);
        // Three seconds give the scripted video time to close, so the checks below see the state
        // after it and not during it.
        host.StepSeconds(3);

        Assert.True(ui.ResultReward!.activeSelf);
        Assert.False(gm.Result()._endTimeline);
        Assert.False(host.Log.Contains("Reward: RewardFailed"));
        Assert.Equal(gems, gm.work.io.gem);

        // The default script rewards the viewer. The button has to be waited for, as it is usable
        // only once another video is ready.
        AdMediation.Agent.script = new AdScript();
        host.StepUntil(() => ui.rewardButton!.IsInteractable(), 5, "the watch button to come back");
        host.Press(ui.rewardButton!);
        host.Step();
        Assert.Equal(gems + 7, gm.work.io.gem);
        Assert.False(ui.ResultReward!.activeSelf);
        Assert.True(gm.Result()._endTimeline);
    }

    [Fact]
    public void TheWatchButton_IsInteractable_ExactlyWhileAVideoIsReady()
    {
        using var host = Panel(out var gm, out var bar, ads: new AdScript { available = false });
        var button = gm.ResultUI().rewardButton!;
        Assert.False(button.interactable);

        AdMediation.Agent.NotifyRewardedVideoAvailable();
        // The notice reaches the button through the frame updates, so it is checked after two
        // frames and not straight after the call.
        host.StepFrames(2);
        Assert.True(button.interactable);
    }
}
