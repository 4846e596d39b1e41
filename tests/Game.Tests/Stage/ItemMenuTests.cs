/*
 * Runs the item bar and shop against the loaded stage01 scene and checks what the player would
 * see, what is saved and how long each timed item lasts. Tests write item and gem counts straight
 * into the shared gm.work.io, call the menu's click methods, then read the HUD objects, the save
 * file, the log or the clock. Each test builds a host through Stage01 and disposes it. Game time
 * moves only when a test steps the host, so changes that are made in a frame need a step before
 * they can be checked.
 */
using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using GemItemID = HoleTown.Game.ItemMenu.GemItemID;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The item bar and shop of the real first stage, and the timed items they start.</summary>
public class ItemMenuTests
{
    /// <summary>
    /// Hands back a host the caller must dispose. The one frame stepped here matters: the shop is
    /// closed during it, and tests rely on starting with a closed shop in a state before play.
    /// </summary>
    private static GameHost Stage01(out GameManager gm, out ItemMenu menu)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        gm = host.Manager();
        host.Step();
        menu = Object.FindObjectOfType<ItemMenu>() ?? throw new Xunit.Sdk.XunitException("no ItemMenu");
        return host;
    }

    /// <summary>
    /// Looks up inactive objects too, because the tests also ask about parts that are hidden at
    /// that moment, such as Add or Plus.
    /// </summary>
    private static GameObject Bar(GameHost host, string path) => host.FindInactive("StageHUD/ItemMenu/Bar/" + path);

    private static GameObject Shop(GameHost host) => host.FindInactive("StageHUD/ItemMenu/Shop");

    /// <summary>
    /// Reads the record back from disk, so an assertion on it proves that the action wrote the file
    /// and did not only change the counts in memory.
    /// </summary>
    private static SaveData SavedFile(GameHost host) => XmlUtil.Deserialize<SaveData>(host.SavePath())!;

    /// <summary>
    /// Pins the price at its edge: 3 gems leave 0 and are enough, 2 are one short. The refusal must
    /// also be silent, so the save text, log, button position and visible texts are all compared
    /// with their earlier values.
    /// </summary>
    [Fact]
    public void Buying_WithExactly3Gems_Succeeds_AndWithTwo_FailsWithoutAMessage()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        io.gem = 3;
        io.itemSpeed = 0;
        menu.OnClickBuySpeed();
        Assert.Equal(0, io.gem);
        Assert.Equal(1, io.itemSpeed);
        Assert.Equal("x1", Bar(host, "Speed/Num/Count").GetComponent<Text>()!.text);
        var saved = SavedFile(host);
        Assert.Equal(0, saved.item.gem);
        Assert.Equal(1, saved.item.speed);

        io.gem = 2;
        // Clearing the log here lets the later check for an empty log cover the refused purchase
        // alone.
        host.Log.Clear();
        var before = File.ReadAllText(host.SavePath());
        var buy = (RectTransform)host.FindInactive("StageHUD/ItemMenu/Shop/Panel/Time/Buy").transform;
        var home = buy.anchoredPosition;
        // The gem count was set behind the menu's back; the button takes its new colour during a
        // frame, so one must pass before the colour is read.
        host.Step();
        Assert.NotEqual(new Color(0.239f, 0.745f, 0.42f, 1f).r, buy.GetComponent<Image>()!.color.r, 2);   // greyed: 2 gems do not pay
        // Taken after the colour has settled, so that a difference later can only come from the
        // refused click.
        var shown = ShownUnder(host.FindInactive("StageHUD/ItemMenu"));
        menu.OnClickBuyTime();
        // Six frames, a tenth of a second, give a message or a button movement time to begin if
        // there were one.
        host.StepFrames(6);
        // with 2 gems the purchase fails without a message: nothing changes, nothing moves, nothing new shows
        Assert.Equal(2, io.gem);
        Assert.Equal(before, File.ReadAllText(host.SavePath()));
        Assert.Empty(host.Log.Entries);
        Assert.Equal(home, buy.anchoredPosition);
        Assert.Equal(shown, ShownUnder(host.FindInactive("StageHUD/ItemMenu")));
        io.gem = 3;
        host.Step();
        Assert.Equal(0.239f, buy.GetComponent<Image>()!.color.r, 2);   // its own green again
    }

    /// <summary>
    /// Counts of 0 and below look the same, and 9 is the limit for buying. Above it the text stays
    /// at "x9" and the plus sign marks the surplus: 12 shows "x9" with Plus, while exactly 9 shows
    /// "x9" without it.
    /// </summary>
    [Theory]
    //          count  add    num    use    text  plus   buy    full
    [InlineData(0,     true,  false, false, "x0", false, true,  false)]
    [InlineData(-1,    true,  false, false, "x0", false, true,  false)]
    [InlineData(1,     false, true,  true,  "x1", false, true,  false)]
    [InlineData(8,     false, true,  true,  "x8", false, true,  false)]
    [InlineData(9,     false, true,  true,  "x9", false, false, true)]
    [InlineData(12,    false, true,  true,  "x9", true,  false, true)]
    public void TheBar_ShowsEachCount(int count, bool add, bool num, bool use, string text, bool plus, bool buy, bool full)
    {
        using var host = Stage01(out var gm, out var menu);
        gm.work.io.itemSize = count;
        // The count was written directly, so the menu has to be told to redraw before its objects
        // are read.
        menu.updateItems();
        Assert.Equal(add, Bar(host, "Size/Add").activeSelf);
        Assert.Equal(num, Bar(host, "Size/Num").activeSelf);
        Assert.Equal(use, Bar(host, "Size/Use").GetComponent<Button>()!.interactable);
        Assert.Equal(text, Bar(host, "Size/Num/Count").GetComponent<Text>()!.text);
        Assert.Equal(plus, Bar(host, "Size/Num/Plus").activeSelf);
        Assert.Equal(buy, host.FindInactive("StageHUD/ItemMenu/Shop/Panel/Size/Buy").GetComponent<Button>()!.interactable);
        Assert.Equal(full, host.FindInactive("StageHUD/ItemMenu/Shop/Panel/Size/Full").activeSelf);
    }

    /// <summary>
    /// Thirty gems would pay for ten items at 3 each, so only the item count can be the cause of
    /// the refusal. A count already above 9 is left as it is, not cut back.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(12)]
    public void AtNineOrMore_APurchaseIsRefused(int count)
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        io.gem = 30;
        io.itemTime = count;
        menu.OnClickBuyTime();
        Assert.Equal(30, io.gem);
        Assert.Equal(count, io.itemTime);
    }

    [Fact]
    public void BeforeTheStart_EveryUseButtonOpensTheShop_WithoutPausing_OrSpendingAnything()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        // Two time items are in hand, which shows that before the start even an owned item opens
        // the shop and is not used up.
        io.itemTime = 2;
        io.itemSpeed = 0;
        Assert.False(Shop(host).activeSelf);      // closed on the first frame
        menu.ItemTimeUse();
        Assert.True(Shop(host).activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(2, io.itemTime);
        Assert.True(host.Log.Contains("open shop"));
        menu.ItemSpeedUse();
        Assert.True(host.Log.Contains("Allredy opend!!"));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void InPlay_UseWithNoneLeft_OpensTheShopAndPauses_AgainLogsAlreadyOpen_CloseResumes()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        // Sets the play state directly, without pressing START; in this state, opening the shop
        // pauses the game through a time scale of 0.
        gm.SetIoPartState(IoPartState.Play);
        io.itemSpeed = 0;
        menu.ItemSpeedUse();
        Assert.True(Shop(host).activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, host.Log.Count("open shop"));

        // Opening an open shop only logs: the count of "open shop" stays at 1, and a single close
        // is enough to resume.
        menu.OpenShop();
        Assert.True(host.Log.Contains("Allredy opend!!"));
        Assert.Equal(1, host.Log.Count("open shop"));
        Assert.Equal(0f, Time.timeScale);

        menu.CloseShop();
        Assert.False(Shop(host).activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(host.Log.Contains("close shop"));
    }

    [Fact]
    public void WhileTheShopHoldsThePlay_TheTimerEffectsAndPhysicsStandStill()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        gm.SetIoPartState(IoPartState.Play);
        io.itemSpeed = 1;
        menu.ItemSpeedUse();
        // A second of play gets the timer and the speed effect running, so the values taken next
        // belong to things that were really moving.
        host.StepSeconds(1);
        var speed = Object.FindObjectOfType<SpSpeedUpLife>()!;
        float timer = io.timer, life = speed.lifeTime, fixedTime = Time.fixedTime;
        var cone = GameObject.Find("Cone (1)")!;
        cone.transform.position = new Vector3(3, 3, 3);   // in the air: would fall at once
        host.Step();

        menu.OpenShop();
        host.StepSeconds(2);
        // The values were taken one frame before the pause, and 0.02 is just above the 1/60 s that
        // this frame may use.
        Assert.Equal(timer, io.timer, 0.02f);      // at most the one frame before the pause
        Assert.Equal(life, speed.lifeTime, 0.02f);
        Assert.Equal(fixedTime, Time.fixedTime, 0.03f);
        Assert.Equal(3f, cone.transform.position.Y, 1);

        menu.CloseShop();
        // The counterpart of the pause check: after one second of resumed play both clocks must
        // have lost over 0.9 s and the cone must have dropped, so the earlier stillness came from
        // the pause.
        host.StepSeconds(1);
        Assert.True(io.timer < timer - 0.9f);
        Assert.True(speed.lifeTime < life - 0.9f);
        Assert.True(cone.transform.position.Y < 2.5f);
    }

    [Fact]
    public void TheTimeItem_AddsToTheTimerAndTheFullLength_WithAnEffectOnTheHole()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        float add = gm.data.specialItemEffets.TimeAddTime;
        gm.SetIoPartState(IoPartState.Play);
        io.itemTime = 1;
        io.timer = 5f;
        float limit = io.limitTime;
        int effectsBefore = io.transHoleParent!.childCount;
        menu.ItemTimeUse();
        Assert.Equal(0, io.itemTime);
        Assert.Equal(5f + add, io.timer);
        Assert.Equal(limit + add, io.limitTime);
        Assert.Equal(effectsBefore + 1, io.transHoleParent.childCount);
        // The new effect is expected as the last child, so it is picked by the highest index. Its
        // scale and position are checked relative to the hole's display.
        var fx = io.transHoleParent.GetChild(io.transHoleParent.childCount - 1);
        Assert.Equal(Vector3.One, fx.localScale);
        Assert.Equal(Vector3.Zero, fx.localPosition);
        Assert.Equal(0, SavedFile(host).item.time);
        host.StepSeconds(2);
        Assert.True(fx.gameObject == null);        // a burst: gone by itself
    }

    [Fact]
    public void TwoSpeedItems_RunTwiceTheFactor_UntilTheFirstExpires()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        var fx = gm.data.specialItemEffets;
        var hole = Object.FindObjectOfType<HoleMove>()!.transform;
        foreach (var row in gm.data.holeLevels) row.exp = 1000;   // no growth on the way: the level's speed stays
        gm.SetIoPartState(IoPartState.Play);
        host.Pointer.Press(270, 300);
        host.Step();
        host.Pointer.MoveTo(270, 300 + 54);        // full lever toward +z: a tenth of the 540-wide screen

        // Measures speed in units per second from the distance covered along z in six frames of
        // 1/60 s. Each call also moves the game on by a tenth of a second, which counts towards
        // the running effects.
        float Speed()
        {
            float z = hole.localPosition.Z;
            host.StepFrames(6);
            return (hole.localPosition.Z - z) / (6f / 60f);
        }
        float baseSpeed = io.holeSpeed;
        Assert.Equal(baseSpeed, Speed(), 2);

        io.itemSpeed = 2;
        menu.ItemSpeedUse();
        float used = Time.time;
        // Starting the second item a second after the first separates their ends, so there is a
        // stretch with just one active.
        host.StepSeconds(1);
        menu.ItemSpeedUse();
        host.Step();
        Assert.Equal(2, io.spSpeedUpCount);
        // Items add up and do not multiply each other: with a factor of 1.5, two would give 3
        // times the base speed, not 2.25.
        Assert.Equal(baseSpeed * fx.SpeedUp * 2f, Speed(), 1);
        // Sets the hole back so that it has room to keep moving toward +z while the next
        // measurement is taken.
        hole.localPosition = new Vector3(0, 0, -6);

        host.StepUntil(() => io.spSpeedUpCount < 2, fx.SpeedUpTime, "the first speed-up to run out");
        Assert.Equal(1, io.spSpeedUpCount);
        Assert.InRange(Time.time - used, fx.SpeedUpTime, fx.SpeedUpTime + 0.1f);
        hole.localPosition = new Vector3(0, 0, -6);
        Assert.Equal(baseSpeed * fx.SpeedUp, Speed(), 1);
        // The second item ends about a second after the first. The measurement took 0.1 s and this
        // adds 1.2 s, enough to pass that end.
        host.StepSeconds(1.2);
        Assert.Equal(0, io.spSpeedUpCount);
        Assert.Empty(Object.FindObjectsOfType<SpSpeedUpLife>());
        Assert.Empty(io.transHoleParent!.gameObject.GetComponentsInChildren<HoleEffect>());   // both rims gone
    }

    /// <summary>
    /// The item's levels are kept apart from the hole's own level and added on top. Growing from 0
    /// to 1 during the effect must therefore leave level 1 when it ends, not the level held when
    /// the item was used.
    /// </summary>
    [Fact]
    public void ASizeItem_ThatEndsAfterTheHoleGrew_TakesBackOnlyItsOwnLevels()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        var levels = gm.data.holeLevels;
        var fx = gm.data.specialItemEffets;
        gm.SetIoPartState(IoPartState.Play);
        io.itemSize = 1;
        menu.ItemSizeUse();
        host.Step();
        Assert.Equal(fx.SizeUpAddLevels, io.spSizeLevelUp);
        Assert.Equal(levels[fx.SizeUpAddLevels].scale, io.holeScale);
        var glow = io.transHoleParent!.Find("HoleSizeUpEffect(Clone)")?.gameObject;
        Assert.NotNull(glow);

        io.nowHoleLevel = 1;                       // grown meanwhile
        // The level was set by hand, so the scale must be worked out again: row 1 plus the item's
        // added levels.
        gm.UpdateHoleLevel(false);
        Assert.Equal(levels[1 + fx.SizeUpAddLevels].scale, io.holeScale);

        host.StepSeconds(fx.SizeUpTime + 0.1);
        Assert.Equal(0, io.spSizeLevelUp);
        Assert.Equal(1, io.nowHoleLevel);
        Assert.Equal(levels[1].scale, io.holeScale);
        // The variable still holds its reference, so this relies on the engine's own == to report
        // a destroyed object; Assert.Null would look at the reference itself.
        Assert.True(glow == null);
    }

    [Fact]
    public void AMissingItemTemplate_KeepsTheItem_AndSaysWhichField()
    {
        using var host = Stage01(out var gm, out var menu);
        var io = gm.work.io;
        var field = typeof(ItemMenu).GetField("_templates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        ((ItemMenu.Templates)field.GetValue(menu)!).spSizeUp = null;
        gm.SetIoPartState(IoPartState.Play);
        io.itemSize = 2;
        menu.ItemSizeUse();
        // The count must not drop when the effect can't be created; the logged error then names
        // the empty field.
        Assert.Equal(2, io.itemSize);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("_templates.spSizeUp", StringComparison.Ordinal));
    }

    /// <summary>The names of the objects shown under a root, with their texts.</summary>
    private static string[] ShownUnder(GameObject root) => root.GetComponentsInChildren<Transform>()
        .Where(t => t.gameObject.activeInHierarchy)
        .Select(t => t.name + (t.GetComponent<Text>() is { } text ? ": " + text.text : ""))
        .ToArray();
}
