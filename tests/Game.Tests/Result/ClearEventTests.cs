using HoleTown.Engine;
using HoleTown.Platform;
using Object = HoleTown.Engine.Object;

namespace HoleTown.Game.Tests.Result;

/// <summary>The end of a play: the play count, the result root after a second, and the release of the swallowed objects.</summary>
public class ClearEventTests
{
    private readonly CountingVibrator _vibrator = new();


    private sealed class CountingVibrator : IAndroidObject
    {
        public int Pulses;

        public void Call(string method, long argument) => Pulses++;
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
    private static List<GameObject> Place(GameHost host, string kind, int placed)
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < placed; i++)
        {
            var go = new GameObject(kind + " (" + (i + 1) + ")");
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
        Assert.True(host.StepUntil(() => io.dropItemList.Count == 0, 7));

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
        Assert.True(host.StepUntil(() => io.dropItemList.Count < 4, 7));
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

        Assert.True(host.StepUntil(() => io.result!.activeSelf, 2));
        Assert.InRange(Time.time - created, 1.0, 1.0 + 2.0 / 60 + 1e-4);
        Assert.True(host.StepUntil(() => ClearEvent().state == IoClearEvent.State.End, 6));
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
        Assert.True(host.StepUntil(() => io.dropItemList.Count == 0, 7));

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
}
