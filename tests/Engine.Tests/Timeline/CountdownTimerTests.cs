/*
 * Tests the countdown timer through what a player of the game would notice: the number in its
 * label, whether it runs, and the call it makes at zero. Load builds a canvas object holding the
 * label, the timer and a FinishCounter, and hands all of them to the test. Each test then starts
 * or stops the timer and steps the host through game time.
 */
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Timeline;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Timeline;

public sealed class FinishCounter : Script
{
    public int finished;

    /// <summary>
    /// The scene text in Load names this method as a string, so a rename has to be made there too.
    /// </summary>
    public void Finished() => finished++;
}

public class CountdownTimerTests
{
    private static (GameHost host, CountdownTimer timer, Text label, FinishCounter counter) Load()
    {
        var host = TestHost.WithScene("""
              - name: Canvas
                rect: {}
                components: [ Canvas ]
                children:
                  - name: Count
                    rect: {}
                    components:
                      - Text: { text: "?" }
                      - FinishCounter
                      - CountdownTimer:
                          time: 3
                          text: { ref: Canvas/Count }
                          onFinished: [ { target: Canvas/Count, method: FinishCounter.Finished } ]
            """);
        // One frame before the tests begin lets the timer replace the label's "?" with its full
        // time.
        host.Step();
        var go = host.Find("Canvas/Count");
        return (host, go.GetComponent<CountdownTimer>()!, go.GetComponent<Text>()!, go.GetComponent<FinishCounter>()!);
    }

    [Fact]
    public void Timer_ShowsWholeSecondsLeft_AndFinishesAtZero()
    {
        var (host, timer, label, counter) = Load();
        Assert.Equal("3", label.text);
        Assert.False(timer.isRunning);
        timer.StartTimer();
        // 2.5 seconds are left and the label still reads 3; at 1.5 left it reads 2. A part of a
        // second counts as a whole one, so 0 appears only when time is up.
        host.StepSeconds(0.5);
        Assert.Equal("3", label.text);
        host.StepSeconds(1);
        Assert.Equal("2", label.text);
        // Runs to 3.5 seconds in all, half a second past zero, so a timer that went on finishing
        // would count more than 1.
        host.StepSeconds(2);
        Assert.Equal("0", label.text);
        Assert.False(timer.isRunning);
        Assert.Equal(1, counter.finished);
    }

    [Fact]
    public void Stop_ResetsToTheFullTime_AndStartRestartsOnlyAStoppedTimer()
    {
        var (host, timer, label, _) = Load();
        timer.StartTimer();
        host.StepSeconds(1.5);
        timer.StartTimer(); // already running: goes on
        // 3 less 1.5; a restart would have put it back to 3. The range leaves room for rounding in
        // the summed frame times.
        Assert.InRange(timer.remaining, 1.49f, 1.51f);

        timer.StopTimer();
        Assert.False(timer.isRunning);
        // Compared exactly, because stopping sets the full time instead of counting towards it.
        Assert.Equal(3f, timer.remaining);
        Assert.Equal("3", label.text);
        host.StepSeconds(1);
        Assert.Equal(3f, timer.remaining);

        timer.StartTimer();
        Assert.True(timer.isRunning);
        host.StepSeconds(1);
        Assert.InRange(timer.remaining, 1.99f, 2.01f);
    }
}
