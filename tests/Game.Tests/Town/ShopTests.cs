/*
 * Drives the shop part of the town through a fixture scene with the real HUD and walker. A test
 * moves the walker into a trigger frame, which fills the shop or next-stage pop-up state in the
 * town record; the HUD shows that state, and a purchase or departure then goes through the manager
 * or the HUD. Purchases change the counter and the save at once, but the bought object and the
 * closed pop-up appear only on a later step, so the steps between calls matter.
 */
using System.Numerics;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Town;

/// <summary>Shop and stage frames, the purchase, the town HUD (pop-ups, counters, coin flight) and leaving for a stage.</summary>
public class ShopTests
{
    /// <summary>
    /// Prepares 20 people and no bought objects. The save callback runs last, so a test can
    /// override these values, while the tune callback runs before the town loads. The final step
    /// lets the scene's first frame pass before a test looks at it.
    /// </summary>
    private static GameHost Shop(int coins = 150, Action<SaveData>? save = null, Action<GameManager>? tune = null)
    {
        var dir = DataDirWith(s =>
        {
            s._city.coin = coins;
            s._city.people = 20;
            s._city.ObjBuilds = new bool[4];
            save?.Invoke(s);
        });
        var host = Open(dir, ShopScene, gm =>
        {
            gm.data.cityCoinIntervalTime = 1f;
            tune?.Invoke(gm);
        });
        host.Step();
        return host;
    }

    /// <summary>Puts the walker at a spot and runs the physics steps that notice it.</summary>
    private static void WalkTo(GameHost host, float x, float z)
    {
        The<CityPlayer>().transform.position = new Vector3(x, 0, z);
        host.StepFrames(3);
    }

    /// <summary>
    /// Looks at the whole parent chain, so a picture left active inside a hidden pop-up counts as
    /// not shown.
    /// </summary>
    private static bool Shown(GameHost host, string path) => host.At(path).activeInHierarchy;

    private static string TextOf(GameHost host, string path) => host.At(path).GetComponent<Text>()!.text;

    [Fact]
    public void StandingInAFrame_OffersItsObject_AndBuyingPaysMarksSavesAndShowsIt()
    {
        // The price of 100 and the gain of 10 people come from Frame Two, so 150 coins and 20
        // people become 50 and 30.
        using var host = Shop(coins: 150);
        var gm = host.Manager();
        var city = gm.work.city;
        Assert.False(Shown(host, "TownHUD/ShopPopup"));

        WalkTo(host, 0, 0);
        Assert.Contains("Shop Obj Frame! Play in --> go: Frame Two", host.Log.ToString());
        Assert.True(Shown(host, "TownHUD/ShopPopup"));
        Assert.True(Shown(host, "TownHUD/ShopPopup/Card/Garden"));   // picture 2
        Assert.False(Shown(host, "TownHUD/ShopPopup/Card/Fountain"));
        Assert.False(Shown(host, "TownHUD/ShopPopup/Card/Picnic"));
        Assert.Equal("100", TextOf(host, "TownHUD/ShopPopup/Card/Price/Count"));
        Assert.Equal("10", TextOf(host, "TownHUD/ShopPopup/Card/People/Count"));
        Assert.Equal("150", TextOf(host, "TownHUD/Top/Coins/Count"));
        var buy = host.At("TownHUD/ShopPopup/Card/Buy").GetComponent<Button>()!;
        Assert.True(buy.interactable);

        // Counter, save file and bought mark are checked before the next step, since the purchase
        // must be complete when the call returns. Only the visible changes wait for the step.
        The<UICity>().OnBuy();
        Assert.Equal((50, 30), (city.coin, city.people));
        var saved = XmlUtil.Deserialize<SaveData>(host.SavePath())!;
        Assert.Equal(new[] { false, false, true, false }, saved._city.ObjBuilds);
        Assert.Equal((50, 30), (saved._city.coin, saved._city.people));
        host.Step();
        Assert.False(Shown(host, "TownHUD/ShopPopup"));
        Assert.True(host.At("O2").activeSelf);
        Assert.False(host.At("Unlocked/N2").activeSelf);
        Assert.Equal("50", TextOf(host, "TownHUD/Top/Coins/Count"));
        Assert.Equal("30", TextOf(host, "TownHUD/Top/People/Count"));
        Assert.False(buy.interactable);                               // 50 no longer covers the price

        Assert.False(gm.BuyCityObj());                                // already bought: refused aloud
        // Raising the counter to 500 rules out the price as the reason, so this refusal rests on
        // object 2 being marked as bought. The two calls together leave one log line.
        city.coin = 500;
        Assert.False(gm.BuyCityObj());
        Assert.Equal(1, host.Log.Count("Can't buy! id: 2"));
        Assert.Equal(500, city.coin);
    }

    [Fact]
    public void TooFewCoins_LeaveTheButtonOff_AndAForcedPurchaseIsRefusedQuietly()
    {
        // One coin under the price of 100. A refusal for lack of coins writes no log line, unlike
        // one for an object already bought.
        using var host = Shop(coins: 99);
        WalkTo(host, 0, 0);
        Assert.False(host.At("TownHUD/ShopPopup/Card/Buy").GetComponent<Button>()!.interactable);
        Assert.False(host.Manager().BuyCityObj());
        Assert.Equal(99, host.Manager().work.city.coin);
        Assert.False(host.Log.Contains("Can't buy!"));
    }

    [Fact]
    public void TwoPressesInOneFrame_BuyOnce()
    {
        // The coins would cover both purchases, and no step runs between the calls, so only the
        // purchase still waiting to be shown can refuse the second. One payment leaves 500 - 100 =
        // 400.
        using var host = Shop(coins: 500);
        var gm = host.Manager();
        WalkTo(host, 0, 0);
        Assert.True(gm.BuyCityObj());
        Assert.False(gm.BuyCityObj());                                // the first still waits to be shown
        Assert.Equal(400, gm.work.city.coin);
        Assert.False(host.Log.Contains("Can't buy!"));
    }

    [Fact]
    public void WalkingIntoAnOverlappingFrame_TakesItsOffer_AndLeavingTheFirstKeepsThePopupOpen()
    {
        // Frame Two spans x from -1 to 1 and Frame Three from 0.5 to 2.5. At 0 the walker touches
        // only the first, at 0.75 both, and at 2 only the second. By then the pop-up carries Frame
        // Three's offer, so leaving Frame Two must not close it.
        using var host = Shop();
        var shop = host.Manager().work.city.shopPopup;
        WalkTo(host, 0, 0);
        Assert.Equal(("Frame Two", 2), (shop.name, shop.objID));
        WalkTo(host, 0.75f, 0);                                       // in both
        Assert.Equal(("Frame Three", 3, 120), (shop.name, shop.objID, shop.useCoin));
        Assert.True(Shown(host, "TownHUD/ShopPopup/Card/Fountain"));
        Assert.False(Shown(host, "TownHUD/ShopPopup/Card/Garden"));
        Assert.Equal("120", TextOf(host, "TownHUD/ShopPopup/Card/Price/Count"));
        WalkTo(host, 2f, 0);                                          // out of the first only
        Assert.True(shop.display);
        Assert.True(Shown(host, "TownHUD/ShopPopup"));
        WalkTo(host, 0, -6);                                          // out of both
        Assert.False(shop.display);
        Assert.Equal("", shop.name);
        Assert.Equal(3, shop.objID);                                  // the last offer stays
        host.Step();
        Assert.False(Shown(host, "TownHUD/ShopPopup"));
    }

    [Fact]
    public void OneSlotTable_LengthensForAPurchase_AndObjectZeroCanBeBoughtOnce()
    {
        // The table has one slot, so buying object 3 must lengthen it to four and leave the
        // skipped entries false.
        using var host = Shop(coins: 1000, save: s => s._city.ObjBuilds = [false]);
        var gm = host.Manager();
        var shop = gm.work.city.shopPopup;
        // The offer is written straight into the pop-up state, so no walking is needed. Price and
        // people stay in force for the later purchases; only the object number changes.
        shop.objID = 3; shop.useCoin = 100; shop.addPeople = 1;
        Assert.True(gm.BuyCityObj());
        Assert.Equal(new[] { false, false, false, true }, gm.SaveData._city.ObjBuilds);
        host.Step();
        Assert.True(host.At("O3").activeSelf);

        shop.objID = 0;
        Assert.True(gm.BuyCityObj());
        // Without this step the next call would meet a purchase still waiting to be shown and be
        // refused without the log line counted below.
        host.Step();
        Assert.False(gm.BuyCityObj());
        shop.objID = -1;
        Assert.False(gm.BuyCityObj());
        Assert.Equal(1, host.Log.Count("Can't buy! id: 0"));
        Assert.Equal(1, host.Log.Count("Can't buy! id: -1"));
        // Two purchases at 100 each were paid, and the refused calls cost nothing: 1000 - 200 =
        // 800.
        Assert.Equal(800, gm.work.city.coin);
    }

    [Fact]
    public void APurchaseWhileABonusIsCountedUp_KeepsTheBonusInTheSave()
    {
        // the save already holds 1000 (a bonus of 850 is still being counted into the counter's 150)
        using var host = Shop(coins: 1000);
        var gm = host.Manager();
        // Puts the counter 850 behind the save, as in the middle of a count-up.
        gm.work.city.coin = 150;
        WalkTo(host, 0, 0);
        Assert.True(gm.BuyCityObj());
        // The price comes off each amount separately: 150 - 100 = 50 and 1000 - 100 = 900. Copying
        // the counter over the save would lose the 850 still to be counted.
        Assert.Equal(50, gm.work.city.coin);
        Assert.Equal(900, gm.SaveData._city.coin);
    }

    [Fact]
    public void TheStageFrame_ShowsTheNextStagePopup_WhileTheWalkerStandsInIt()
    {
        using var host = Shop();
        var next = host.Manager().work.city.nextPopup;
        Assert.False(Shown(host, "TownHUD/Next"));
        WalkTo(host, -10, 0);
        // The name is that of the parent object, since the frame itself sits on a child called
        // Zone.
        Assert.Equal((true, "Gate"), (next.disp, next.name));
        Assert.True(Shown(host, "TownHUD/Next"));
        WalkTo(host, -10, -6);
        Assert.Equal((false, ""), (next.disp, next.name));
        host.Step();
        Assert.False(Shown(host, "TownHUD/Next"));
    }

    [Theory]
    [InlineData(3, "stage03")]
    [InlineData(1, "stage01")]
    [InlineData(0, "stage01")]
    public void GoiO_LeavesForTheSavedStage_Once(int level, string scene)
    {
        using var host = Shop(save: s => { s.Level = level; s._city.LevelBuilds = [false, true, true, false]; });
        var hud = The<UICity>();
        // Called twice without a step between them, to show that the second call neither logs nor
        // changes the scene again.
        hud.GoiO();
        hud.GoiO();
        Assert.Equal(1, host.Log.Count("Goto io play"));
        Assert.Equal(1, host.Log.Count("ChangeScene:"));
        Assert.True(host.Log.Contains("ChangeScene:" + scene));
    }

    [Fact]
    public void GoiO_AfterTheLastStage_PicksAStageAtRandom_NeverEntryZero()
    {
        var seen = new HashSet<string>();
        for (int run = 0; run < 6; run++)
        {
            // Level 11 lies past the end of the four-entry table, which leads to the random pick
            // among entries 1 to 3.
            using var host = Shop(save: s => s.Level = 11, tune: gm => gm.data.iOLevelSceneNames = ["unused", "stage01", "stage02", "stage03"]);
            host.MakeCurrent();
            // A different fixed seed for each run varies the pick but keeps the test repeatable.
            HoleTown.Engine.Core.Random.InitState(run + 1);
            The<UICity>().GoiO();
            var line = host.Log.Entries.First(e => e.Message.StartsWith("ChangeScene:", StringComparison.Ordinal)).Message;
            Assert.Contains(line, new[] { "ChangeScene:stage01", "ChangeScene:stage02", "ChangeScene:stage03" });
            seen.Add(line);
        }
        // At least two different stages in six runs rule out a pick that is the same each time.
        Assert.True(seen.Count >= 2, string.Join(", ", seen));

        // With one stage after entry zero the random range holds a single choice, so the result is
        // certain without a seed.
        using var one = Shop(save: s => s.Level = 3, tune: gm => gm.data.iOLevelSceneNames = ["unused", "stage01"]);
        The<UICity>().GoiO();
        Assert.True(one.Log.Contains("ChangeScene:stage01"));
    }

    [Fact]
    public void ACollectedBuilding_SendsACoinToTheCounter_AndASecondCollectionRestartsTheFlight()
    {
        using var host = Shop();
        // The interval is 1 s and these buildings have no build wait, so 1.2 s is just past the
        // first tick of both.
        host.StepSeconds(1.2);
        var fly = host.At("TownHUD/CoinFly");
        var left = host.At("Left/coinpop").GetComponent<coinpop>()!;
        var right = host.At("Right/coinpop").GetComponent<coinpop>()!;
        Assert.True(left.disp && right.disp);
        var cam = Camera.main!;
        // The HUD coin moves in screen coordinates, so the building's world position is projected
        // before the two are compared.
        var leftAt = cam.WorldToScreenPoint(left.transform.position);
        var rightAt = cam.WorldToScreenPoint(right.transform.position);
        var counter = host.At("TownHUD/Top/Coins/Icon").transform.position;

        const float t = 2f / 60f;                                     // one frame of a half-second flight
        left.GetCoin();
        host.Step();
        Assert.True(fly.activeSelf);
        Assert.True(The<UICity>().isCoinFlying);
        Assert.Equal(leftAt.X + (counter.X - leftAt.X) * t, fly.transform.position.X, 1);
        Assert.Equal(leftAt.Y + (counter.Y - leftAt.Y) * t, fly.transform.position.Y, 1);
        host.StepSeconds(0.2);
        // The first flight is still under way at about 0.2 of its 0.5 s. One frame later the coin
        // must be 1/30 of the way from the right building, which proves that both start point and
        // clock were reset.
        right.GetCoin();
        host.Step();
        Assert.Equal(rightAt.X + (counter.X - rightAt.X) * t, fly.transform.position.X, 1);
        Assert.Equal(rightAt.Y + (counter.Y - rightAt.Y) * t, fly.transform.position.Y, 1);
        host.StepSeconds(0.55);
        Assert.False(fly.activeSelf);
        Assert.False(The<UICity>().isCoinFlying);
    }
}
