using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;

namespace HoleTown.Game.Tests.Result;

/// <summary>The end of a play: the play count, the result root after a second, and the release of the swallowed objects.</summary>
public class ClearEventTests
{
    private readonly CountingVibrator _vibrator = new();


    private sealed class CountingVibrator : IAndroidObject
    {
        public readonly List<(string method, long milliseconds)> Calls = new();

        public int Pulses => Calls.Count;

        public void Call(string method, long argument) => Calls.Add((method, argument));
    }

    /// <summary>A scene without shelves or stage; the test places objects, shelves and the result root itself.</summary>
    private GameHost Empty(out GameManager gm, out IoPart io)
    {
        var host = GameTestHost.Create();
        AndroidRuntime.VibratorOverride = _vibrator;
        host.LoadYamlScene("Test_Clear", "  - name: Holder\n    components: [ InitCaller ]\n");
        gm = host.Manager();
        io = gm.work.io;
        io.result = new GameObject("ResultRoot");
        io.result.SetActive(false);
        host.Step();
        return host;
    }

    /// <summary>Places <paramref name="placed"/> objects of a kind (they count themselves on their first frame).</summary>
    private static List<GameObject> Place(GameHost host, string kind, int placed, bool body = false)
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < placed; i++)
        {
            var go = new GameObject(kind + " (" + (i + 1) + ")");
            if (body) go.AddComponent<Rigidbody>();   // to fly back out: thrown up, gliding from the top of its flight
            go.AddComponent<DropdNumber>();
            objects.Add(go);
        }
        host.Step();
        return objects;
    }

    /// <summary>What a swallow leaves behind: renamed to its item key, inactive, listed as dropped.</summary>
    private static void Swallow(IoPart io, GameObject go)
    {
        go.name = "_" + GameManager.ItemSmartName(go.name);
        go.SetActive(false);
        io.dropItemList.Add(go);
    }

    private static ArragmentItem Shelf(IoPart io, string key, int slots)
    {
        var shelf = new ArragmentItem { max = slots };
        for (int i = 0; i < slots; i++) shelf.transList.Add(new GameObject(key + " slot " + i).transform);
        io.arragmentItem[key] = shelf;
        return shelf;
    }

    private static IoClearEvent ClearEvent() => Object.FindObjectOfType<IoClearEvent>() ?? throw new Xunit.Sdk.XunitException("no clear event");

    [Theory]
    [InlineData(4, 4, 6, new[] { 0, 2, 3, 5 })]
    [InlineData(6, 6, 3, new[] { 0, 1, 1, 2, 2, 2 })]
    [InlineData(4, 2, 6, new[] { 0, 2 })]
    public void OneStep_SendsEveryObjectOfAKey_SpreadOverItsShelf(int placed, int swallowed, int slots, int[] expected)
    {
        using var host = Empty(out var gm, out var io);
        var objects = Place(host, "Cone", placed);
        for (int i = 0; i < swallowed; i++) Swallow(io, objects[i]);
        Shelf(io, "_Cone", slots);

        gm.BootResult();
        host.StepUntil(() => io.dropItemList.Count == 0, 7, "every swallowed object to fly back out");

        // the most recently swallowed leaves first
        var released = objects.Take(swallowed).Reverse().Select(o => o.GetComponent<DropdNumber>()!.aid).ToArray();
        Assert.Equal(expected, released);
        Assert.All(objects.Take(swallowed), o => Assert.True(o.activeSelf));
        Assert.Equal(1, _vibrator.Pulses);
        Assert.Equal(1, io.playCount);
    }

    [Fact]
    public void Keys_AreServedFromTheLastSwallowedBackwards_OneVibrationPerStep()
    {
        using var host = Empty(out var gm, out var io);
        var a = Place(host, "A", 2);
        var b = Place(host, "B", 2);
        foreach (var go in new[] { a[0], b[0], a[1], b[1] }) Swallow(io, go);
        Shelf(io, "_A", 2);
        Shelf(io, "_B", 2);

        gm.BootResult();
        host.StepUntil(() => io.dropItemList.Count < 4, 7, "the first object to fly back out");
        Assert.Equal(new[] { "_A", "_A" }, io.dropItemList.Select(o => o.name));
        Assert.True(b.All(o => o.activeSelf) && a.All(o => !o.activeSelf));
        Assert.Equal(1, _vibrator.Pulses);

        host.StepSeconds(0.5);
        Assert.Empty(io.dropItemList);
        Assert.Equal(2, _vibrator.Pulses);
    }

    [Fact]
    public void NothingSwallowed_ShowsTheResultAfterASecond_AndEndsAtTheFirstStep_WithoutVibration()
    {
        using var host = Empty(out var gm, out var io);
        double created = Time.time;
        gm.BootResult();

        host.StepUntil(() => io.result!.activeSelf, 2, "the result to show");
        Assert.InRange(Time.time - created, 1.0, 1.0 + 2.0 / 60 + 1e-4);
        host.StepUntil(() => ClearEvent().state == IoClearEvent.State.End, 6, "the clear event to end");
        Assert.InRange(Time.time - created, 5.5, 5.5 + 3.0 / 60 + 1e-4);
        Assert.Equal(0, _vibrator.Pulses);
        Assert.Equal(1, io.playCount);
    }

    [Fact]
    public void AKeyNeverPlaced_CountsOne_AndAKeyWithoutShelf_FliesWithoutTarget()
    {
        using var host = Empty(out var gm, out var io);
        var stray = Place(host, "Stray", 2);
        foreach (var go in stray) Swallow(io, go);
        io.placedMax.Clear();
        Shelf(io, "_Stray", 3);
        var lost = Place(host, "Lost", 1);
        Swallow(io, lost[0]);

        gm.BootResult();
        host.StepUntil(() => io.dropItemList.Count == 0, 7, "every swallowed object to fly back out");

        Assert.True(host.Log.Contains("配置されてないアイテム --> _Stray"));
        Assert.Equal(1, io.placedMax["_Stray"]);
        // funit = 3 slots / 1: the first to slot 0, every further one to the last slot
        Assert.Equal(new[] { 0, 2 }, stray.AsEnumerable().Reverse().Select(o => o.GetComponent<DropdNumber>()!.aid));
        Assert.Equal(-1, lost[0].GetComponent<DropdNumber>()!.aid);
        Assert.True(lost[0].activeSelf);
    }

    [Fact]
    public void WithoutAResultRoot_TheEventStopsWithAnError_AndReleasesNothing()
    {
        using var host = Empty(out var gm, out var io);
        io.result = null;
        var cone = Place(host, "Cone", 1);
        Swallow(io, cone[0]);

        gm.BootResult();
        host.StepSeconds(7);

        Assert.Equal(IoClearEvent.State.Error, ClearEvent().state);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("result object was not found", StringComparison.Ordinal));
        Assert.Single(io.dropItemList);
        Assert.False(cone[0].activeSelf);
    }

    [Theory]
    [InlineData(VibrationMng.ID.SELECT, 30)]
    [InlineData(VibrationMng.ID.DECISION, 70)]
    [InlineData(VibrationMng.ID.NG, 150)]         // DAMAGE is the same value, so the same pulse
    [InlineData((VibrationMng.ID)0, 0)]
    [InlineData((VibrationMng.ID)4, 0)]
    public void EachPulseKind_AsksTheVibratorForItsLength_AndNoOtherKindAsksAtAll(VibrationMng.ID id, long milliseconds)
    {
        using var host = GameTestHost.Create();   // the vibrator in place is the game's own
        AndroidRuntime.VibratorOverride = _vibrator;

        VibrationMng.VibrationID(id);

        Assert.Equal(milliseconds == 0 ? [] : new[] { ("vibrate", milliseconds) }, _vibrator.Calls);
        Assert.Equal(0, AndroidRuntime.DefaultVibrations);   // all of them are shorter than a second
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlay_CountsOnce_WhetherClearedOrTimedOut(bool cleared)
    {
        using var host = Empty(out var gm, out var io);
        var cones = Place(host, "Cone", 2);
        io.playCount = 3;
        gm.SetIoPartState(IoPartState.Play);

        // the last object swallowed clears the stage; the time running out ends it with one left
        gm.AddDropItem(cones[0]);
        if (cleared) gm.AddDropItem(cones[1]);
        else gm.BootResult();
        host.StepSeconds(7);

        Assert.Equal(cleared, io.clear);
        Assert.Single(Object.FindObjectsOfType<IoClearEvent>());
        Assert.Equal(4, io.playCount);
    }

    /// <summary>Cases: objects of a kind placed, the shelf's slot count and its display items, how many show after each arrival.</summary>
    [Theory]
    [InlineData(4, 6, 6, new[] { 2, 3, 5, 6 })]   // a share of 1.5 a object, rounded up
    [InlineData(4, 6, 3, new[] { 2, 3, 3, 3 })]   // fewer display items than the share: all of them, no more
    public void EveryArrival_RevealsTheShelfUpToItsRoundedShare(int placed, int slots, int items, int[] shown)
    {
        using var host = Empty(out var gm, out var io);
        gm.SetIoPartState(IoPartState.Play);
        // with no ground they all fall in: the last one clears the stage, and they fly back out in the result
        Place(host, "Cone", placed, body: true);
        var shelf = Shelf(io, "_Cone", items);
        shelf.max = slots;
        foreach (var t in shelf.transList) t.gameObject.SetActive(false);

        var seen = new List<int>();
        host.StepUntil(() =>
        {
            if (io.resultItems > seen.Count) seen.Add(shelf.transList.Count(t => t.gameObject.activeSelf));
            return io.resultItems == placed;
        }, 15, "every placed object to come back out");

        Assert.Equal(shown, seen);
        Assert.Equal(shown[^1], shelf.dispLast);
    }
}
