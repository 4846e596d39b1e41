/*
 * Checks that a system first fetched by another during the input pass takes part in the late pass
 * of that same frame, and stays the one instance the host returns.
 */
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Hosting;

public class SystemTests
{
    [Fact]
    public void ASystemFetchedDuringAPass_JoinsTheFrame_WithoutBreakingThePass()
    {
        using var host = TestHost.Create();
        var joiner = host.AddSystem(new Joiner());

        host.Step();
        host.Step();

        Assert.NotNull(joiner.Fetched);
        Assert.Same(joiner.Fetched, host.GetSystem<Late>());
        // Two steps, two late frames: the step that fetched it counts.
        Assert.Equal(2, joiner.Fetched!.LateFrames);
    }

    private sealed class Joiner : EngineSystem
    {
        public Late? Fetched;

        public override void DispatchInput() => Fetched = Get<Late>();
    }

    private sealed class Late : EngineSystem
    {
        public int LateFrames;

        public override void LateFrame() => LateFrames++;
    }
}
