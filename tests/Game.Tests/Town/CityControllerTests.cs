/*
 * Tests CityController by writing a save, opening a fixture scene on it, stepping, and checking
 * which objects are active, what gm.work.city holds and what was saved. B objects follow
 * LevelBuilds and O objects ObjBuilds by index; M and N under Unlocked are the marks for the same
 * indexes. Set-up reads the save as the scene opens, so data must be in place before Open or a
 * reload. Purchases go through buyObjID and unlockObjID and are taken up on the next step.
 */
using Object = HoleTown.Engine.Core.Object;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Timeline;

namespace HoleTown.Game.Tests.Town;

/// <summary>The town set-up, the restore of what was built, the raised building, purchases shown, lock marks, the grid spawner.</summary>
public class CityControllerTests
{
    private static bool[] Falses(int n) => new bool[n];

    /// <summary>
    /// Reads the file and not gm.SaveData, so an assert on the result proves that the change
    /// reached the disk.
    /// </summary>
    private static SaveData Saved(GameHost host) => XmlUtil.Deserialize<SaveData>(host.SavePath())!;

    [Fact]
    public void NothingBuilt_ActivatesNothing_AndEveryMarkStaysOn()
    {
        // Four slots cover indexes 0 to 3 of both lists, so nothing here stays off merely because
        // its table is too short.
        var dir = DataDirWith(s => { s._city.LevelBuilds = Falses(4); s._city.ObjBuilds = Falses(4); });
        using var host = Open(dir, ControllerScene);
        host.Step();
        var gm = host.Manager();

        Assert.False(gm.work.city.build);
        foreach (var name in new[] { "B1", "B2", "B3", "O0", "O1", "O2", "O3", "Unlocked" })
            Assert.False(host.At(name).activeSelf, name);
        Assert.True(host.At("B0").activeSelf);                       // entry 0 stays as the scene has it
        Assert.False(host.At("B0/Part").activeSelf);

        // once level building 1 stands, the marks come on and say what is still missing
        gm.SaveData._city.LevelBuilds[1] = true;
        gm.SaveData._city.ObjBuilds[2] = true;
        // The save is read only at set-up, so the scene is loaded again, under another name, to
        // have the changed tables in memory take effect.
        host.LoadYamlScene("TownFixture2", ControllerScene);
        host.Step();
        Assert.True(host.At("Unlocked").activeSelf);
        // A mark is on while its entry is missing: M1 goes off for building 1 and, below, N2 for
        // object 2, while the others stay on.
        Assert.Equal(new[] { false, true, true }, new[] { host.At("Unlocked/M1").activeSelf, host.At("Unlocked/M2").activeSelf, host.At("Unlocked/M3").activeSelf });
        Assert.Equal(new[] { true, true, false, true }, new[] { host.At("Unlocked/N0").activeSelf, host.At("Unlocked/N1").activeSelf, host.At("Unlocked/N2").activeSelf, host.At("Unlocked/N3").activeSelf });
    }

    [Fact]
    public void SetUp_CopiesTheSave_AndMovesThePlayCountCappedIntoTheRecord()
    {
        var dir = DataDirWith(s => { s._city.coin = 321; s._city.people = 45; s._city.level = 1; s._levelPlayCount = 9; });
        using var host = Open(dir, ControllerScene, gm =>
        {
            // A limit of 60 at one payment every 10 gives maxCoinTimes = 6. The saved play count
            // of 9 is capped to that 6, and its source in the save goes back to 0 so the same
            // plays are not counted on the next visit.
            gm.data.cityCoinIntervalTime = 10f;
            gm.data.cityCoinMaxTime = 60f;
            var c = gm.work.city;
            // Leftovers as from an earlier visit, which the asserts at the end expect to be reset.
            c.buyObjID = 5; c.shopPopup.display = true; c.nextPopup.disp = true; c.nextPopup.name = "Gate";
        });
        // The test takes no step of its own: the set-up has to be complete once Open returns.
        var city = host.Manager().work.city;

        Assert.Equal((321, 45, 1), (city.coin, city.people, city.level));
        Assert.Equal(6, city.maxCoinTimes);
        Assert.Equal(6, city.levelPlayCount);
        Assert.Equal(0, host.Manager().SaveData._levelPlayCount);
        Assert.Equal(host.Manager().data.cityLevels[1].coinRate, city.salesRate);
        Assert.Equal(-1, city.buyObjID);
        Assert.False(city.shopPopup.display);
        Assert.False(city.nextPopup.disp);
        Assert.Equal("", city.nextPopup.name);
    }

    [Fact]
    public void ClearedStage_RaisesItsBuildingWithThePresentation_MarksIt_AndWritesTheFile()
    {
        // LevelClear with Level 2 asks for the building at index 2 to be raised.
        var dir = DataDirWith(s => { s.LevelClear = true; s.Level = 2; s._city.LevelBuilds = Falses(4); });
        using var host = Open(dir, ControllerScene);
        host.Step();
        var gm = host.Manager();

        Assert.True(gm.work.city.build);
        Assert.False(gm.SaveData.LevelClear);
        var b2 = host.At("B2");
        Assert.True(b2.activeSelf);
        var player = b2.GetComponent<TimelinePlayer>()!;
        Assert.True(player.enabled);
        Assert.Equal(PlayState.Playing, player.state);
        // Long enough for the presentation to run to its end, where the part has its full scale.
        host.StepSeconds(1.2);
        Assert.True(host.At("B2/Part").activeSelf);                  // revealed by the presentation
        Assert.Equal(System.Numerics.Vector3.One, host.At("B2/Part").transform.localScale);
        Assert.False(host.At("B1").activeSelf);
        Assert.False(host.At("B3").activeSelf);

        var saved = Saved(host);
        // Only index 2 is written; building 1, not built before, stays false.
        Assert.Equal(new[] { false, false, true, false }, saved._city.LevelBuilds);
        Assert.False(saved.LevelClear);
    }

    [Fact]
    public void OneSlotTables_RestoreNothing_ButARaisedBuildingLengthensTheTable()
    {
        // a fresh save has one slot in each table; the raised building still has to be remembered
        var dir = DataDirWith(s => { s.LevelClear = true; s.Level = 3; s._city.ObjBuilds = [true]; });
        // ObjBuilds holds one slot and LevelBuilds is left as a new save has it, so index 3 lies
        // beyond the table that set-up finds.
        using var host = Open(dir, ControllerScene);
        host.Step();

        Assert.True(host.At("O0").activeSelf);                       // object 0 is the only one a one-slot table can hold
        Assert.True(host.At("O0/Part").activeSelf);
        Assert.False(host.At("Unlocked").activeSelf);
        Assert.True(host.At("B3").activeSelf);
        Assert.True(host.At("B3/Part").activeSelf);                  // no presentation: shown whole at once
        // building 2 was earned on the way (two stages cleared without a visit): it stands too
        Assert.True(host.At("B2").activeSelf);
        Assert.True(host.At("B2/Part").activeSelf);
        // B2 has a presentation, but only the building of the level just cleared plays its own;
        // one caught up on is put in its final state with the player off.
        Assert.False(host.At("B2").GetComponent<TimelinePlayer>()!.enabled);
        Assert.False(host.At("B1").activeSelf);
        // The table grows to four slots, enough for index 3. ObjBuilds keeps its single slot, as
        // nothing was bought.
        Assert.Equal(new[] { false, false, true, true }, Saved(host)._city.LevelBuilds);
        Assert.Equal(new[] { true }, Saved(host)._city.ObjBuilds);
    }

    [Fact]
    public void BuiltBefore_IsShownWhole_WithoutReplayingItsPresentation()
    {
        // With three slots, index 3 is past the end of LevelBuilds; it counts as not built, so B3
        // stays off and its mark M3 stays on.
        var dir = DataDirWith(s => { s._city.LevelBuilds = [false, true, true]; s._city.ObjBuilds = [false, false, false, true]; });
        using var host = Open(dir, ControllerScene);
        host.Step();
        var gm = host.Manager();

        Assert.False(gm.work.city.build);
        Assert.True(host.At("Unlocked").activeSelf);                 // building 1 stands
        foreach (var name in new[] { "B1", "B1/Part", "B2", "B2/Part", "O3", "O3/Part" })
            Assert.True(host.At(name).activeSelf, name);
        Assert.False(host.At("B2").GetComponent<TimelinePlayer>()!.enabled);
        Assert.Equal(System.Numerics.Vector3.One, host.At("B2/Part").transform.localScale);   // the end of the presentation
        Assert.Equal(System.Numerics.Vector3.One, host.At("O3/Part").transform.localScale);
        Assert.False(host.At("B3").activeSelf);
        Assert.False(host.At("Unlocked/M1").activeSelf);
        Assert.False(host.At("Unlocked/M2").activeSelf);
        Assert.True(host.At("Unlocked/M3").activeSelf);
        Assert.False(host.At("Unlocked/N3").activeSelf);
        Assert.True(host.At("Unlocked/N1").activeSelf);
        // A missing presentation is only logged; the building is still shown whole.
        Assert.Contains("CityController: B1 has no build presentation", host.Log.ToString());
    }

    [Theory]
    [InlineData(4)]    // one past the last level building
    [InlineData(0)]    // entry 0 is never touched
    public void ClearedLevelWithoutABuilding_ClearsTheFlag_AndRaisesNothing(int level)
    {
        // Six slots keep index 4 inside the table, so what stops the raise is the lack of a
        // building and not the length of the save.
        var dir = DataDirWith(s => { s.LevelClear = true; s.Level = level; s._city.LevelBuilds = Falses(6); });
        using var host = Open(dir, ControllerScene);
        host.Step();
        var gm = host.Manager();

        // The flag says that a cleared stage was handled, not that a building went up.
        Assert.True(gm.work.city.build);
        Assert.False(gm.SaveData.LevelClear);
        Assert.All(new[] { "B1", "B2", "B3" }, n => Assert.False(host.At(n).activeSelf));
        Assert.False(host.At("B0/Part").activeSelf);
        Assert.Equal(Falses(6), gm.SaveData._city.LevelBuilds);
    }

    [Fact]
    public void Purchase_IsShownOnTheNextFrame_AndItsMarkRemoved()
    {
        var dir = DataDirWith(s => { s._city.LevelBuilds = [false, true]; s._city.ObjBuilds = Falses(4); });
        using var host = Open(dir, ControllerScene);
        host.Step();
        var city = host.Manager().work.city;

        // The two ids work separately: buyObjID shows the object, unlockObjID takes its mark away,
        // and each goes back to -1 once used.
        city.buyObjID = city.unlockObjID = 3;
        host.Step();
        Assert.True(host.At("O3").activeSelf);
        Assert.Equal(System.Numerics.Vector3.One, host.At("O3/Part").transform.localScale);
        Assert.False(host.At("O3").GetComponent<TimelinePlayer>()!.enabled);
        Assert.Equal(-1, city.buyObjID);
        Assert.False(host.At("Unlocked/N3").activeSelf);
        Assert.Equal(-1, city.unlockObjID);

        city.buyObjID = city.unlockObjID = 0;                        // object 0: shown, and 0 means "no mark"
        host.Step();
        Assert.True(host.At("O0").activeSelf);
        // A 0 here is not consumed like other ids, so it stays 0 and mark N0 stays on although
        // object 0 is shown.
        Assert.Equal(0, city.unlockObjID);
        Assert.True(host.At("Unlocked/N0").activeSelf);
        Assert.Contains("CityController: O0 has no build presentation", host.Log.ToString());

        city.buyObjID = city.unlockObjID = 9;                        // beyond both lists: consumed, nothing changes
        host.Step();
        Assert.Equal((-1, -1), (city.buyObjID, city.unlockObjID));
    }

    [Theory]
    [InlineData(5, 5, 25)]
    [InlineData(0, 5, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(2, 3, 6)]
    public void GridSpawner_LaysColumnsAlongXAndRowsAlongZ(int x, int y, int count)
    {
        using var host = GameTestHost.Create();
        // With two dollar signs only double braces are filled in, so the single braces of the YAML
        // stay as they are.
        host.LoadYamlScene("Grid", $$"""
              - name: Grid
                position: [100, 0, 0]
                components:
                  - SetUpObj: { _SetUpObjTemplate: { template: Prefabs/town/Flower }, _x: {{x}}, _y: {{y}} }
              - name: Marker
                components: [place]
            """);
        host.Step();
        var grid = host.At("Grid").transform;
        Assert.Equal(count, grid.childCount);
        // An object with the place component is switched off once the scene runs.
        Assert.False(host.At("Marker").activeSelf);
        // The expected coordinates are worked out for the 5 by 5 grid alone; the other cases check
        // just the count, including that a zero on either side gives no children.
        if (count != 25) return;
        // Sets drop repeats, so 25 children come down to five x and five z values, from -5 to 3 in
        // steps of 2.
        var xs = new SortedSet<float>();
        var zs = new SortedSet<float>();
        for (int i = 0; i < grid.childCount; i++) { xs.Add(grid.GetChild(i).localPosition.X); zs.Add(grid.GetChild(i).localPosition.Z); }
        Assert.Equal(new float[] { -5, -3, -1, 1, 3 }, xs);
        Assert.Equal(new float[] { -5, -3, -1, 1, 3 }, zs);
        // The first child's local x of -5 plus the grid's own 100 gives 95, so the children are
        // laid out relative to the spawner.
        Assert.Equal(95f, grid.GetChild(0).position.X);
    }
}
