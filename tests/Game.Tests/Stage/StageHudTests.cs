/*
 * Drives the stage HUD by calling its click handlers, writing gm.work.io or tapping with the
 * pointer, then reads back the texts, bar widths and active flags it shows. Hud and Stage01 both
 * go through Open, which has already run the first frame when a test gets control; the result
 * tests load their own scene with a widget added. State written straight into io reaches the
 * screen only after a step or an update call such as updateLevels. The caller owns the returned
 * host and disposes it with using.
 */
using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// The stage HUD: counters, bars, upgrades, the start and the result widgets, over a scene of the HUD and the
/// stage set-up alone; prices come from the tuning data and full bar widths from the HUD's own layout, so the
/// tests say what the HUD does with them whatever they are. The pointer test plays the real first stage.
/// </summary>
public class StageHudTests
{
    /// <summary>The HUD template over the stage set-up alone.</summary>
    private const string HudOnly = """
          - name: Control
            components: [ ControlIo ]
          - template: Prefabs/ui/StageHUD
            name: StageHUD
        """;

    private static GameHost Hud(out GameManager gm, out UIIOPart hud) => Open(out gm, out hud, null);

    private static GameHost Stage01(out GameManager gm, out UIIOPart hud) => Open(out gm, out hud, "stage01");

    /// <summary>
    /// A null scene loads the HUD-only YAML; otherwise the named stage is loaded. The step comes
    /// before the lookup, so the HUD has had its first frame and its layout can be measured. A
    /// scene without a UIIOPart fails here with a clear message instead of a null reference later.
    /// </summary>
    private static GameHost Open(out GameManager gm, out UIIOPart hud, string? scene)
    {
        var host = GameTestHost.Create();
        if (scene is null) host.LoadYamlScene("Test_Hud", HudOnly);
        else host.LoadScene(scene);
        gm = host.Manager();
        host.Step();
        hud = Object.FindObjectOfType<UIIOPart>() ?? throw new Xunit.Sdk.XunitException("no UIIOPart");
        return host;
    }

    /// <summary>
    /// Looks the object up with FindInactive, so texts under a hidden panel can be read too. The
    /// path is relative to StageHUD.
    /// </summary>
    private static Text TextAt(GameHost host, string path) => host.FindInactive("StageHUD/" + path).GetComponent<Text>()!;

    /// <summary>
    /// Reads the width from the laid-out rect, which lets the bar tests compare a fill with its own
    /// track instead of with fixed numbers.
    /// </summary>
    private static float WidthOf(GameHost host, string path) => ((RectTransform)host.FindInactive("StageHUD/" + path).transform).rect.width;

    /// <summary>
    /// Adds 0.9 and drops the fraction: 75.5 gives 76.4 and shows 01:16, 59.05 gives 59.95 and
    /// shows 00:59, and 0.05 gives 0.95 and shows 00:00. A whole value such as 40 stays as it is.
    /// The format is checked first on its own, then through a running HUD.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "01:16")]
    [InlineData(59.05f, "00:59")]
    [InlineData(0.05f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(40f, "00:40")]
    public void TheTimer_ShowsWholeSecondsOfTheTimePlusNineTenths(float timer, string text)
    {
        Assert.Equal(text, UIIOPart.TimerText(timer));
        using var host = Hud(out var gm, out var hud);
        hud.OnClickStart();
        gm.work.io.timer = timer + 1f / 60f;      // the frame's own count-down takes it to the value
        host.Step();
        Assert.Equal(text, TextAt(host, "Top/Timer/Seconds").text);
    }

    [Fact]
    public void Progress_IsTheTruncatedShareSwallowed_WithTheBarToMatch()
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        float full = WidthOf(host, "Top/Progress");
        Assert.Equal(0f, WidthOf(host, "Top/Progress/Fill"));
        hud.OnClickStart();
        // The counts are written by hand because this scene has no objects to swallow. With 2 of 3
        // the text truncates 66.67 to 66%, while the bar keeps the exact two thirds, so the two
        // are not derived from one rounded number.
        io.allItems = 3;
        io.dropItems = 2;
        host.Step();
        Assert.Equal("66%", TextAt(host, "Top/Progress/Percent").text);
        Assert.Equal(full * 2f / 3f, WidthOf(host, "Top/Progress/Fill"), 3);
        io.dropItems = 3;
        host.Step();
        Assert.Equal("100%", TextAt(host, "Top/Progress/Percent").text);
        Assert.Equal(full, WidthOf(host, "Top/Progress/Fill"), 3);
    }

    [Fact]
    public void AStageWithoutObjects_LeavesTheProgressAsLaidOut()
    {
        using var host = Hud(out var gm, out var hud);
        hud.OnClickStart();
        // With both counts at 0 the share would be 0 divided by 0. The HUD must keep showing 0%
        // and an empty bar over several frames instead of an invalid number or width.
        gm.work.io.allItems = 0;
        gm.work.io.dropItems = 0;
        host.StepFrames(3);
        Assert.Equal("0%", TextAt(host, "Top/Progress/Percent").text);
        Assert.Equal(0f, WidthOf(host, "Top/Progress/Fill"));
    }

    [Fact]
    public void TheTimerBar_IsTheShareOfTheTimeLeft()
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        hud.OnClickStart();
        // One frame's time is added because the coming step counts the timer down before the bar
        // is read. The timer then stands at a quarter of limitTime, and the fill at a quarter of
        // its track.
        io.timer = io.limitTime / 4f + 1f / 60f;
        host.Step();
        Assert.Equal(WidthOf(host, "Top/Timer") / 4f, WidthOf(host, "Top/Timer/Fill"), 2);
    }

    [Fact]
    public void TheSizePanel_WithCoinsForTheUpgrade_BuysIt()
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        var rows = gm.data.holeLevels;
        // The purse holds exactly the price, so this also proves that equality is enough to buy
        // and that the purchase leaves 0.
        io.coin = rows[0].coin;
        // io.coin was written directly, so the panel has to be refreshed by hand before its state
        // is checked.
        hud.updateLevels();
        Assert.Equal(UIIOPart.BuyStat.Enable, hud.checkBuyHoleLevel());

        hud.OnClickLevelSize();

        Assert.Equal(0, io.coin);
        Assert.Equal(1, io.holeLevel);
        Assert.Equal(1, io.nowHoleLevel);
        // Row 0 holds the price of leaving level 0; after the purchase row 1 supplies both the new
        // scale and the next price. The label counts from 1, so level 1 reads "LV 2".
        Assert.Equal(rows[1].scale, io.holeScale);
        Assert.Equal("LV 2", TextAt(host, "PreStart/Upgrades/Size/Level").text);
        Assert.Equal(rows[1].coin.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt(host, "PreStart/Upgrades/Size/Price/Amount").text);
        Assert.Equal("0", TextAt(host, "Top/Coins/Count").text);
    }

    /// <summary>Cases: the hole level (-1: the buy maximum), coins against its price (-1: one short), the status, the level text, the price text (null: the price).</summary>
    public static TheoryData<int, int, UIIOPart.BuyStat, string, string?> SizeRefusals => new()
    {
        { 0, -1, UIIOPart.BuyStat.EnoughCoin, "LV 1", null },
        { -1, 10000, UIIOPart.BuyStat.LevelMAX, "LV MAX", "" },
    };

    [Theory]
    [MemberData(nameof(SizeRefusals))]
    public void TheSizePanel_RefusesAndShowsWhy(int level, int coins, UIIOPart.BuyStat stat, string levelText, string? price)
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        // The level must be resolved before the coins, because the "one short" purse is worked out
        // from that level's row. If a row costs 50, the purse becomes 49.
        if (level < 0) level = gm.data.buyHoleLevelMax;
        if (coins < 0) coins = gm.data.holeLevels[level].coin - 1;
        io.holeLevel = level;
        io.nowHoleLevel = level;
        io.coin = coins;
        hud.updateLevels();
        Assert.Equal(stat, hud.checkBuyHoleLevel());

        // Calls the handler directly, past the mask that covers the panel, so the refusal has to
        // come from the purchase code itself. Coins and level must come out unchanged.
        hud.OnClickLevelSize();

        Assert.Equal(coins, io.coin);
        Assert.Equal(level, io.holeLevel);
        Assert.Equal(levelText, TextAt(host, "PreStart/Upgrades/Size/Level").text);
        Assert.Equal(price ?? gm.data.holeLevels[level].coin.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt(host, "PreStart/Upgrades/Size/Price/Amount").text);
        Assert.True(host.FindInactive("StageHUD/PreStart/Upgrades/Size/Mask").activeSelf);   // covered
    }

    [Fact]
    public void AtTheFirstFrame_LevelZeroShowsLv1_TheAdBadgesHide_AndAShortPurseCoversThePanel()
    {
        using var host = Hud(out var gm, out _);
        int coins = gm.work.io.coin;
        Assert.Equal(50, coins);                  // a fresh save: 50 coins, every level 0
        // Takes the first row of each upgrade table as the expected price, so the loop still holds
        // when the tuning changes. Only the two Contains checks at the end depend on how those
        // prices compare with the 50 coins.
        var prices = new[] { ("Size", gm.data.holeLevels[0].coin), ("Time", gm.data.timeLevels[0].coin), ("Coin", gm.data.coinLevels[0].coin) };
        foreach (var (panel, price) in prices)
        {
            Assert.Equal("LV 1", TextAt(host, $"PreStart/Upgrades/{panel}/Level").text);
            Assert.False(host.FindInactive($"StageHUD/PreStart/Upgrades/{panel}/Ad").activeSelf);
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt(host, $"PreStart/Upgrades/{panel}/Price/Amount").text);
            // The mask must show exactly when the purse is short; a price equal to the coins
            // leaves the panel open.
            Assert.Equal(coins < price, host.FindInactive($"StageHUD/PreStart/Upgrades/{panel}/Mask").activeSelf);
        }
        // the tuning data of today has both kinds: one panel the purse reaches, one it does not
        Assert.Contains(prices, p => p.Item2 <= coins);
        Assert.Contains(prices, p => p.Item2 > coins);
    }

    [Fact]
    public void TheTimeUpgrade_ResetsTheTimer_AndRedrawsItInTheSameStep()
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        var rows = gm.data.timeLevels;
        io.coin = rows[0].coin;
        // An arbitrary value that differs from the full time, so the assertions below can tell a
        // reset timer from an untouched one.
        io.timer = 12.3f;
        // No step follows the click, so the text and the bar read below must have been redrawn by
        // the handler itself and not by the next frame.
        hud.OnClickLevelTime();
        Assert.Equal(1, io.timeLevel);
        Assert.Equal(rows[1].time, io.limitTime);
        Assert.Equal(rows[1].time, io.timer);
        Assert.Equal(0, io.coin);
        Assert.Equal(UIIOPart.TimerText(rows[1].time), TextAt(host, "Top/Timer/Seconds").text);
        Assert.Equal(WidthOf(host, "Top/Timer"), WidthOf(host, "Top/Timer/Fill"), 2);
        Assert.Equal("LV 2", TextAt(host, "PreStart/Upgrades/Time/Level").text);
    }

    [Fact]
    public void TheCoinUpgrade_GivesTheNewRowsBonus_ToEveryLaterObject()
    {
        using var host = Hud(out var gm, out var hud);
        var io = gm.work.io;
        var rows = gm.data.coinLevels;
        io.coin = rows[0].coin;
        hud.OnClickLevelCoin();
        Assert.Equal(1, io.coinLevel);
        Assert.Equal(rows[1].add, io.coinLevelAdd);
        // The purchase emptied the purse, so the total is this object's yield alone: its 2 points
        // plus the bonus of row 1. With a bonus of 3 that would be 5 coins.
        gm.AddIoPoint(2);
        Assert.Equal(2 + rows[1].add, io.coin);
    }

    [Fact]
    public void TheGemCounter_FollowsTheGems()
    {
        using var host = Hud(out var gm, out _);
        gm.work.io.gem = 7;
        host.Step();
        Assert.Equal("7", TextAt(host, "Top/Gems/Count").text);
    }

    [Fact]
    public void Start_ClosesTheShop_HidesThePanel_AndStartsThePlay()
    {
        using var host = Hud(out var gm, out var hud);
        var menu = Object.FindObjectOfType<ItemMenu>()!;
        // The open shop stops time, so the time scale of 1 checked at the end shows that starting
        // the play also lets time run again.
        menu.OpenShop();
        hud.OnClickStart();
        Assert.False(menu.isShopOpen);
        Assert.False(host.FindInactive("StageHUD/PreStart").activeSelf);
        Assert.Equal(UIIOPart.State.Play, hud.state);
        Assert.Equal(IoPartState.Play, gm.work.io.state);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>The HUD template with one result widget, over the stage set-up alone.</summary>
    private const string WithResultWidget = """
          - name: Control
            components: [ ControlIo ]
          - template: Prefabs/ui/StageHUD
            name: StageHUD
            components:
              - UIIOPart: { _ResultUIList: [ { ref: StageHUD/ResultPanel } ] }
            children:
              - name: ResultPanel
                rect: { sizeDelta: [400, 200] }
        """;

    [Fact]
    public void TheResultWidgets_Appear3SecondsAfterThePlayEnded_AndNothingSwallowedEndsTheRelease()
    {
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Test_Hud", WithResultWidget);
        var gm = host.Manager();
        host.Step();
        var io = gm.work.io;
        var hud = Object.FindObjectOfType<UIIOPart>()!;
        var widget = host.FindInactive("StageHUD/ResultPanel");
        Assert.False(widget.activeSelf);          // hidden on the first frame

        hud.OnClickStart();
        io.allItems = 4;
        host.Step();
        // Ends the play through the manager, without waiting for the timer. The HUD picks the
        // change up in the next step and only then enters ResultWait, so the end time is noted
        // before that step.
        gm.SetIoPartState(IoPartState.ResultEvent);
        float ended = Time.time;
        host.Step();
        Assert.Equal(UIIOPart.State.ResultWait, hud.state);
        host.StepUntil(() => widget.activeSelf, 4, "the result widget to show");
        // The upper bound allows two and a half frames at 60 per second, about 0.042 s, so the
        // widget must show between 3 and roughly 3.042 s after the end.
        Assert.InRange(Time.time - ended, 3f, 3f + 2.5f / 60f);   // the first frame after it, then below 0
        Assert.Equal(UIIOPart.State.Result, hud.state);
        Assert.False(io.endReleaseItem);          // the first Result step comes in the next frame
        host.Step();
        Assert.True(io.endReleaseItem);            // nothing was swallowed: nothing to wait for
    }

    [Fact]
    public void TheResultBar_IsTheShareOfAllObjectsBackOnTheShelves()
    {
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Test_Hud", WithResultWidget);
        var gm = host.Manager();
        host.Step();
        var io = gm.work.io;
        var hud = Object.FindObjectOfType<UIIOPart>()!;
        hud.OnClickStart();
        // Three of the four objects count as swallowed, so the release has to end when resultItems
        // reaches dropItems. Comparing with allItems would wait for a fourth object that never
        // comes.
        io.allItems = 4;
        io.dropItems = 3;
        gm.SetIoPartState(IoPartState.ResultEvent);
        host.StepUntil(() => hud.state == UIIOPart.State.Result, 4, "the HUD's Result state");
        io.resultItems = 2;
        host.Step();
        Assert.False(io.endReleaseItem);
        io.resultItems = 3;
        host.Step();
        Assert.True(io.endReleaseItem);            // every swallowed object has arrived: 75% of the stage
        // Lowers the count again to show that endReleaseItem latches: once set, a smaller count
        // does not clear it.
        io.resultItems = 2;
        host.Step();
        Assert.True(io.endReleaseItem);            // never taken back
    }

    [Fact]
    public void TheHud_RegistersAsTheScaleBetweenScreenAndCanvas()
    {
        using var host = Hud(out var gm, out _);
        // The canvas is 1080 units wide on a screen of 540 pixels, so one screen pixel equals 2
        // canvas units.
        Assert.Equal(1080f / 540f, gm.work.m2sMagnification);
    }

    /// <summary>A tap as a finger gives it: pressed at the element's centre, lifted in the next frame.</summary>
    private static void Tap(GameHost host, string path)
    {
        // FindInactive also returns hidden elements, so the layout check stops a test from tapping
        // something that is not on the screen. A tap takes two frames; what a click causes in the
        // frame after it needs a further step by the caller.
        var rt = (RectTransform)host.FindInactive("StageHUD/" + path).transform;
        Assert.True(rt.isLaidOut, path + " is not on the screen");
        host.Pointer.Press(rt.screenCenter);
        host.Step();
        host.Pointer.Release();
        host.Step();
    }

    [Fact]
    public void WithThePointer_AnUpgrade_TheStart_TheShopAndAnItem_WorkOnTheRealStage()
    {
        using var host = Stage01(out var gm, out var hud);
        var io = gm.work.io;
        var move = Object.FindObjectOfType<HoleMove>()!;

        // A fresh save's 50 coins pay for this upgrade exactly. The purse of 0 it leaves is what
        // makes the Time panel refuse the next tap.
        Tap(host, "PreStart/Upgrades/Size");
        Assert.Equal(1, io.holeLevel);
        Assert.Equal(0, io.coin);
        Assert.Equal("LV 2", TextAt(host, "PreStart/Upgrades/Size/Level").text);
        Tap(host, "PreStart/Upgrades/Time");      // 0 coins now: covered, and refused
        Assert.Equal(0, io.timeLevel);

        Tap(host, "PreStart/Start");
        Assert.Equal(IoPartState.Play, io.state);
        Assert.False(host.FindInactive("StageHUD/PreStart").activeSelf);

        // Three gems are exactly what the shop asks for one speed item, as the purchase further
        // down leaves 0 gems and 1 item.
        io.gem = 3;
        io.itemSpeed = 0;
        // Refreshes the item bar after the direct writes, so that it shows the empty stock before
        // the Add button is tapped.
        Object.FindObjectOfType<ItemMenu>()!.updateItems();
        Tap(host, "ItemMenu/Bar/Speed/Add");       // none left: the button opens the shop
        Assert.True(host.FindInactive("StageHUD/ItemMenu/Shop").activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // Presses the shop's title, not one of its buttons, and holds while the hole's lever is
        // checked. Tap would not do here, since it releases the pointer before returning.
        host.Pointer.Press(((RectTransform)host.FindInactive("StageHUD/ItemMenu/Shop/Panel/Title").transform).screenCenter);
        host.Step();
        Assert.False(move.pressed);               // the open shop keeps presses away from the hole
        host.Pointer.Release();
        host.Step();

        // Bought while the time scale is still 0, so the shop's buttons must work without game
        // time passing.
        Tap(host, "ItemMenu/Shop/Panel/Speed/Buy");
        Assert.Equal(0, io.gem);
        Assert.Equal(1, io.itemSpeed);
        Tap(host, "ItemMenu/Shop/Panel/Close");
        Assert.False(host.FindInactive("StageHUD/ItemMenu/Shop").activeSelf);
        Assert.Equal(1f, Time.timeScale);

        Tap(host, "ItemMenu/Bar/Speed/Use");
        // The stock drops with the click itself, whereas the speed-up object and its count are
        // checked only after one more frame.
        Assert.Equal(0, io.itemSpeed);
        host.Step();                              // the running item starts in the frame after the click
        Assert.Equal(1, io.spSpeedUpCount);
        Assert.NotNull(Object.FindObjectOfType<SpSpeedUpLife>());
    }
}
