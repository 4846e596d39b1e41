/*
 * Checks how scaled time, real time, fixed steps and coroutine waits advance with the frames. The
 * tests step a host whose frames have a set length, then read the static Time values and the
 * fields filled in by two scripts. Clock runs a scaled and a real-time wait side by side, and
 * StepWaiter journals where in a frame its callbacks and its routine run.
 */
using System.Collections;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Scaled time runs for 0.5 s, stands still for 3 s, then runs for 0.4 s and 0.2 s. The
    /// one-second scaled wait is thus unfinished at 0.9 s and over at 1.1 s, while the two-second
    /// real wait ends during the pause.
    /// </summary>
    [Fact]
    public void TimeScaleZero_StopsScaledTimeWaitsAndFixedSteps_ButNotRealTime()
    {
        using var host = TestHost.WithScene("""
              - name: Clock
                components: [ Clock ]
            """);
        var clock = host.Find("Clock").GetComponent<Clock>()!;
        host.StepSeconds(0.5);
        int fixedBefore = clock.fixedSteps;
        // 0.5 / 0.02 gives 25 steps; one either way allows for rounding where a step falls on the
        // edge of a frame.
        Assert.InRange(fixedBefore, 24, 26);     // 0.02 s steps in 0.5 s

        Time.timeScale = 0f;
        float scaled = Time.time, real = Time.realtimeSinceStartup;
        host.StepSeconds(3);
        Assert.Equal(scaled, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(fixedBefore, clock.fixedSteps);
        Assert.False(clock.scaledDone);
        Assert.True(clock.realtimeDone);         // 2 s of real time passed while scaled time stood still
        Assert.InRange(Time.realtimeSinceStartup - real, 2.99f, 3.01f);

        Time.timeScale = 1f;
        host.StepSeconds(0.4);
        Assert.False(clock.scaledDone);          // 0.9 s of scaled time so far
        host.StepSeconds(0.2);
        Assert.True(clock.scaledDone);
    }

    [Fact]
    public void WaitForSeconds_ResumesOnTheFirstFramePastItsTime()
    {
        using var host = TestHost.WithScene("""
              - name: Clock
                components: [ Clock ]
            """);
        var clock = host.Find("Clock").GetComponent<Clock>()!;
        // The routine notes the frame number itself when it resumes, so the check below does not
        // depend on when StepUntil notices the flag.
        host.StepUntil(() => clock.scaledDone, 5, "the scaled one-second wait to end");
        // started in frame 1 at t = 1/60; 1 s later is frame 61
        Assert.Equal(61, clock.scaledDoneFrame);
    }

    /// <summary>
    /// The routine begins in frame 1, which has no fixed step, so its first wait lasts until frame
    /// 2. There it resumes after FixedUpdate but before Update, and its second wait ends after
    /// LateUpdate of that same frame.
    /// </summary>
    [Fact]
    public void RoutineWaits_ForAFixedStep_AndForTheEndOfTheFrame_ResumeWhereTheFrameRunsThem()
    {
        using var host = TestHost.WithScene("""
              - name: Waiter
                components: [ StepWaiter ]
            """);
        var waiter = host.Find("Waiter").GetComponent<StepWaiter>()!;
        host.StepFrames(2);
        // 1/60 s frames and 0.02 s fixed steps: frame 1 has no fixed step, frame 2 has one
        Assert.Equal([
            "Start f1", "Update f1", "LateUpdate f1",
            "FixedUpdate f2", "routine after the fixed step f2", "Update f2", "LateUpdate f2", "routine at the end of f2",
        ], waiter.journal);
    }

    /// <summary>
    /// A frame of 2 s moves scaled time by no more than a third of a second, so one long stall does
    /// not make the game leap ahead, while real time still counts the full 2 s.
    /// </summary>
    [Fact]
    public void DeltaTime_IsClampedAfterALongFrame()
    {
        using var host = TestHost.Create(frameTime: 2.0);
        host.Step();
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(2f, Time.realtimeSinceStartup, 5);
    }
}

public sealed class Clock : Script
{
    [NonSerialized] public int fixedSteps;
    [NonSerialized] public bool scaledDone, realtimeDone;
    [NonSerialized] public int scaledDoneFrame;

    /// <summary>
    /// Both routines start in the same frame, so the two waits are measured from the same moment.
    /// </summary>
    protected override void Start()
    {
        StartCoroutine(Scaled());
        StartCoroutine(Realtime());
    }

    protected override void FixedUpdate() => fixedSteps++;

    private IEnumerator Scaled()
    {
        yield return new WaitForSeconds(1f);
        scaledDone = true;
        scaledDoneFrame = Time.frameCount;
    }

    private IEnumerator Realtime()
    {
        yield return new WaitForSecondsRealtime(2f);
        realtimeDone = true;
    }
}

/// <summary>Journals its steps and a routine that waits for a fixed step, then for the end of the frame.</summary>
public sealed class StepWaiter : Script
{
    /// <summary>
    /// Belongs to the instance, unlike Recorder's static journal, so it needs no clearing between
    /// tests.
    /// </summary>
    [NonSerialized] public List<string> journal = new();

    protected override void Start()
    {
        journal.Add($"Start f{Time.frameCount}");
        StartCoroutine(Waits());
    }

    protected override void FixedUpdate() => journal.Add($"FixedUpdate f{Time.frameCount}");
    protected override void Update() => journal.Add($"Update f{Time.frameCount}");
    protected override void LateUpdate() => journal.Add($"LateUpdate f{Time.frameCount}");

    private IEnumerator Waits()
    {
        yield return new WaitForFixedUpdate();
        journal.Add($"routine after the fixed step f{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        journal.Add($"routine at the end of f{Time.frameCount}");
    }
}
