using System.Numerics;
using HoleTown.Engine;
using HoleTown.Game.Bot;
using Object = HoleTown.Engine.Object;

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
}
