/*
 * Runs a coin building in a small fixture scene and checks how many coins it makes and where they
 * go. Three amounts are kept apart: the coins waiting on the building, the counter in the town
 * record, and the total in the save. The helper prepares save and tuning before the scene loads;
 * the tests then step simulated time just short of or just past a tick and compare the amounts.
 * The times within a test add up, so changing one step shifts the checks after it.
 */
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Game.Tests.Town;

/// <summary>Coin buildings: production ticks, the first-tick double, the cap, plays paid on opening, the build bonus, collecting.</summary>
public class CoinBuildingTests
{
    /// <summary>One building with a production step of 10 s and a coin rate of 5, the town record set as given.</summary>
    private static GameHost Building(int sales = 100, float rate = 5f, float max = 120f, bool build = false, int plays = 0,
        int buildCoin = 120, int addPeople = 7)
    {
        // The saved level must equal the building's level for the bonus to be paid; level 3
        // against a building of level 2 pays none.
        var dir = DataDirWith(s => s.Level = 2);
        // Open runs this callback before it loads the town scene, so the building already finds
        // these values on its first frame.
        return Open(dir, CoinScene(sales, buildCoin, addPeople, level: 2), gm =>
        {
            gm.data.cityCoinIntervalTime = 10f;
            gm.data.cityCoinMaxTime = max;
            gm.data.cityLevels[0].coinRate = rate;
            var c = gm.work.city;
            c.level = 0;
            c.build = build;
            c.levelPlayCount = plays;
            c.coin = 0;
            c.people = 0;
        });
    }

    /// <summary>
    /// Pop is switched off while nothing waits, so the search has to include inactive children or
    /// the label would not be found after collecting.
    /// </summary>
    private static string Label(coinpop b) => b.GetComponentInChildren<TextMesh>(includeInactive: true)!.text;

    private static bool PopShown(GameHost host) => host.At("coinpop/Pop").activeSelf;

    [Fact]
    public void Production_PaysDoubleOnTheFirstTick_ThenTheRate_AndCollectingCountsInAfterHalfASecond()
    {
        using var host = Building();
        var gm = host.Manager();
        var b = The<coinpop>();
        host.StepSeconds(11.9);
        Assert.False(b.disp);
        Assert.False(PopShown(host));
        host.StepSeconds(0.2);                                        // 2 s of waiting + 10 s
        Assert.Equal(10, b.coin);
        Assert.True(PopShown(host));
        Assert.Equal("10", Label(b));
        host.StepSeconds(10);
        Assert.Equal(15, b.coin);
        Assert.Equal("15", Label(b));

        int saved = gm.SaveData._city.coin;
        // The save takes the 15 coins within the call, while the counter only gets them later:
        // half a second of delay plus 15 / 50 = 0.3 s of counting, finished by about 0.8 s.
        b.GetCoin();
        Assert.Equal(saved + 15, gm.SaveData._city.coin);
        Assert.Equal(saved + 15, XmlUtil.Deserialize<SaveData>(host.SavePath())!._city.coin);
        Assert.False(PopShown(host));
        Assert.Equal("", Label(b));
        Assert.True(gm.work.city.transCoinEnable);
        host.StepSeconds(0.45);
        Assert.Equal(0, gm.work.city.coin);
        host.StepSeconds(0.5);                                        // 15 coins at 50 a second
        Assert.Equal(15, gm.work.city.coin);

        // About 10.55 s have passed since collecting (0.45 + 0.5 + 9.6): enough for one 10 s
        // interval, but not for another 2 s of waiting before it.
        host.StepSeconds(9.6);                                        // production starts over, double again
        Assert.Equal(10, b.coin);
    }

    [Fact]
    public void PlaysSinceTheLastVisit_WaitOnOpening_AndTheNextTickIsNotDoubled()
    {
        // Four intervals make 40 s of production, still under the 60 s cap, so the building goes
        // on producing; the next tick adds 5, not 10.
        using var host = Building(plays: 3, max: 60f);
        host.Step();
        var b = The<coinpop>();
        Assert.Equal(20, b.coin);                                     // 5 × 1 × (3 + 1)
        host.StepSeconds(2.1);
        Assert.Equal("20", Label(b));
        host.StepSeconds(10);
        Assert.Equal(25, b.coin);
    }

    [Fact]
    public void PlaysBeyondTheCap_StartCapped()
    {
        // Thirteen intervals of 10 s make 130 s against a cap of 60 s, so the building opens full
        // and the 30 s below add nothing.
        using var host = Building(plays: 12, max: 60f);
        host.Step();
        var b = The<coinpop>();
        Assert.True(b.isMax);
        Assert.Equal(65, b.coin);                                     // 5 × (12 + 1); the cap limits time, not the lump
        host.StepSeconds(30);
        Assert.Equal(65, b.coin);
    }

    [Fact]
    public void HalfSales_AtRateThree_PayOneATick_AndThreeOnTheFirst()
    {
        // Half sales at rate 3 give 1.5 a tick, paid as 1. The first tick pays 2 × 1.5 = 3, so the
        // doubling comes before the fraction is dropped; the other order would pay 2.
        using var host = Building(sales: 50, rate: 3f);
        var b = The<coinpop>();
        host.StepSeconds(12.1);
        Assert.Equal(3, b.coin);
        host.StepSeconds(10);
        Assert.Equal(4, b.coin);
    }

    [Fact]
    public void ProductionAtTheCap_StopsUntilCollected()
    {
        // The cap of 25 counts seconds of production, not coins: two ticks make 20 s and
        // production goes on, the third makes 30 s and stops it with only 20 coins waiting.
        using var host = Building(max: 25f);
        var b = The<coinpop>();
        host.StepSeconds(32.1);                                       // ticks at 12, 22 and 32 s: 10 + 5 + 5
        Assert.Equal(20, b.coin);
        Assert.True(b.isMax);
        host.StepSeconds(40);
        Assert.Equal("20", Label(b));
        b.GetCoin();
        Assert.False(b.isMax);
        host.StepSeconds(10.6);
        Assert.Equal(10, b.coin);
    }

    [Fact]
    public void RaisedBuilding_PaysItsBonusIntoTheSaveAtOnce_AndCountsItUpFromTwoSeconds()
    {
        using var host = Building(build: true, buildCoin: 120, addPeople: 7);
        var gm = host.Manager();
        // Read before the first step, because that step pays the bonus into the save.
        int coin = gm.SaveData._city.coin, people = gm.SaveData._city.people;
        host.Step();
        Assert.Equal((coin + 120, people + 7), (gm.SaveData._city.coin, gm.SaveData._city.people));
        Assert.Equal(coin + 120, XmlUtil.Deserialize<SaveData>(host.SavePath())!._city.coin);
        host.StepSeconds(1.9);
        Assert.Equal((0, 0), (gm.work.city.coin, gm.work.city.people));
        host.StepSeconds(0.3);
        Assert.Equal(7, gm.work.city.people);
        // About 0.2 s of counting at 50 a second gives 10; the range leaves room for where the
        // frames fall.
        Assert.InRange(gm.work.city.coin, 5, 15);
        host.StepSeconds(1);
        Assert.InRange(gm.work.city.coin, 55, 65);                    // 50 a second
        host.StepSeconds(2);
        Assert.Equal(120, gm.work.city.coin);
    }

    [Fact]
    public void CollectingDuringTheCountUp_AddsToWhatIsStillCounted_SoTheCounterEndsAtTheSave()
    {
        // Counting 2000 coins at 50 a second takes 40 s, so the count-up is still running when the
        // first tick is collected at 12.1 s.
        using var host = Building(build: true, buildCoin: 2000, addPeople: 0);
        var gm = host.Manager();
        var b = The<coinpop>();
        host.StepSeconds(12.1);
        Assert.Equal(10, b.coin);
        Assert.True(gm.work.city.coin < 2000);
        b.GetCoin();
        host.StepSeconds(45);
        Assert.Equal(2010, gm.work.city.coin);
        Assert.Equal(gm.SaveData._city.coin, gm.work.city.coin);
    }

    [Fact]
    public void NoSales_ProduceNothingAndShowNothing_ButTheBonusIsStillCountedUp()
    {
        // The 30 s cover the ticks due at 12 and 22 s, so zero coins here means empty ticks and
        // not a check made too early.
        using var host = Building(sales: 0, build: true);
        var gm = host.Manager();
        var b = The<coinpop>();
        host.StepSeconds(30);
        Assert.Equal(0, b.coin);
        Assert.False(PopShown(host));
        Assert.Equal((120, 7), (gm.work.city.coin, gm.work.city.people));
    }

    [Fact]
    public void ABuildingOfAnotherLevel_PaysNoBonus_AndTappingItWhileNothingWaitsDoesNothing()
    {
        // Opened without the helper, which fixes the saved level at 2. The build flag is on, so
        // only the level can hold the bonus back.
        var dir = DataDirWith(s => s.Level = 3);
        using var host = Open(dir, CoinScene(level: 2), gm => { gm.work.city.build = true; gm.work.city.levelPlayCount = 0; });
        var gm = host.Manager();
        int coin = gm.SaveData._city.coin;
        host.StepSeconds(3);
        Assert.Equal(coin, gm.SaveData._city.coin);
        Assert.Equal(0, gm.work.city.coin);

        The<coinpop>().GetCoin();
        Assert.False(host.Log.Contains("Get coin!!!!"));
        Assert.False(gm.work.city.transCoinEnable);
    }

    [Fact]
    public void OnTaped_AddsTheWaitingCoinsToTheCounterOnly()
    {
        using var host = Building();
        var gm = host.Manager();
        var b = The<coinpop>();
        host.StepSeconds(12.1);
        int saved = gm.SaveData._city.coin;
        // Unlike GetCoin, this adds to the counter at once and leaves the save alone, yet it
        // empties the building just the same.
        b.OnTaped();
        Assert.Equal(10, gm.work.city.coin);
        Assert.Equal(saved, gm.SaveData._city.coin);
        Assert.Equal(0, b.coin);
    }
}
