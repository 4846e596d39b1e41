/*
 * Checks how a test host ties itself to the thread that creates it, and how its waiting methods
 * end when game time runs out. The first test does its work on a named thread and hands results
 * back through captured locals, which are asserted only after the join.
 */
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Hosting;

public class HostThreadTests
{
    [Fact]
    public void TheEngine_FailsNamingTheThread_WhenReachedWhereNoGameIsCurrent()
    {
        Exception? thrown = null;
        string? afterDispose = null;
        float timeInHost = -1;
        var thread = new Thread(() =>
        {
            // An exception that escapes a raw thread ends the process, so the expected failures
            // are recorded here and judged on the test's own thread.
            thrown = Record.Exception(() => new GameObject("Stray"));
            using (var host = TestHost.Create())
            {
                host.StepFrames(3);
                timeInHost = Time.time;   // the host made itself current on the thread that created it
            }
            afterDispose = Record.Exception(() => _ = Time.time)?.Message;
        }) { Name = "stray worker" };
        thread.Start();
        thread.Join();

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("'stray worker'", e.Message);
        Assert.Contains("MakeCurrent", e.Message);
        Assert.Equal(3f / 60f, timeInHost, 4);
        Assert.Contains("'stray worker'", afterDispose);   // a disposed host leaves no game behind
    }

    [Fact]
    public void StepUntil_FailsWithWhatItWaitedFor_AndTryStepUntil_AnswersFalse_WhenTimeRunsOut()
    {
        using var host = TestHost.Create();
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 0.5, "the door to open"));
        Assert.Contains("0.5 s of game time", e.Message);
        Assert.EndsWith("while waiting for the door to open", e.Message);
        // At 1/60 s a frame, 0.5 s is 30 frames; the range leaves room for one more from rounding
        // in the summed time.
        Assert.InRange(host.Frame, 30, 31);

        int start = host.Frame;
        Assert.False(host.TryStepUntil(() => false, 0.5));
        Assert.InRange(host.Frame - start, 30, 31);

        // a condition that comes true on the last frame allowed is met, not a timeout
        start = host.Frame;
        host.StepUntil(() => host.Frame - start >= 30, 0.5, "the thirtieth frame");
        Assert.Equal(start + 30, host.Frame);
    }
}
