using System.Numerics;
using HoleTown.Game.Bot;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The hole swallows what it sweeps through without stopping, at the speeds a player drives it.</summary>
public class SwallowAtSpeedTests
{
    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.0f, 2)]
    public void Stage01Cones_SweptThroughTheirCentres_AreAllSwallowed(float lever, int speedItems)
    {
        var names = new List<string>();
        for (int i = 1; i <= 11; i++) names.Add($"Cone ({i})");
        var missed = new List<string>();
        foreach (var name in names)
        {
            using var host = GameTestHost.Create();
            host.LoadScene("stage01");
            HoleSweep.Begin(host, level: 0, speedItems);
            var cone = host.Find(name);
            var result = HoleSweep.Cross(host, cone, Vector3.UnitX, offset: 0f, lever);
            if (result.Outcome != SweepOutcome.Swallowed) missed.Add($"{name}: {result.Outcome}, moved {result.Shoved:0.00}");
        }
        Assert.Empty(missed);
    }

    /// <summary>
    /// A small box, a long log, a flat board and a bus: each at the first hole level it fits flat, at the top
    /// level, and at the largest levels where it could only tip in or not pass at all, at every lever, through its
    /// centre and off it.
    /// </summary>
    [Theory]
    [InlineData("Cone")]
    [InlineData("Log")]
    [InlineData("Surfboard")]
    [InlineData("Bus")]
    public void SweepTable_SwallowsEveryFittingCrossing_AndNoWideOne(string kind)
    {
        using var host = GameTestHost.Create();
        host.LoadScene("Title");
        var table = new SweepTable(host, File.ReadAllText(Path.Combine(GameTestHost.RealAssets, "scenes", "stage01.yaml")));
        var levels = host.Manager().data.holeLevels;
        float footprint = FootprintOf(host, kind);
        int first = levels.FindIndex(l => l.scale >= footprint);
        var rows = table.Sweep(kind, Enumerable.Range(0, first + 1).Append(levels.Count - 1).ToList());

        Assert.Contains(rows, r => r.Fits);
        var wrong = rows.Where(r => r.Fit switch { SweepFit.Fits => r.Swallowed < r.Crossed, SweepFit.Wide => r.Swallowed > 0, _ => false } || r.ThroughGround > 0)
            .Select(r => $"level {r.Level} {r.Lever.Name}: {r.Swallowed} of {r.Crossed} swallowed, {r.ThroughGround} through the ground");
        Assert.Empty(wrong);
    }

    private static float FootprintOf(GameHost host, string kind)
    {
        host.AddScene("Footprint", "format: 1\nobjects:\n  - template: Prefabs/stage/" + kind + "\n    name: It\n");
        host.LoadScene("Footprint");
        return Footprint.Of(host.Find("It").transform);
    }
}
