using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Tests.Core;

namespace HoleTown.Engine.Tests.Hosting;

/// <summary>
/// A scene's first frames in a window: the picture before it stays until the new scene has taken a fixed step,
/// and the long frames of the load neither pile up fixed steps nor eat the game's clock.
/// </summary>
public class SceneStartTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void AFirstSceneLoad_HoldsThePictureUntilItsFirstFixedStep_AndItsLongFramesDoNotCatchUp()
    {
        using var host = TestHost.Create();
        // the load's frame took 90 ms, the first stepped frame 70 ms (work done once), then the frame rate
        var window = new ScriptedWindow(Frame, 0.090, 0.070, Frame, Frame);
        host.AttachBackend(window);
        host.UseScriptedPointer = true;
        host.AddScene("Stage", "format: 1\nobjects:\n  - name: Clock\n    components: [ Clock ]\n");
        host.LoadScene("Stage");
        var clock = host.Find("Clock").GetComponent<Clock>()!;

        host.StepFrames(3);
        // frame 1 (Starts, no step due) is held; frame 2 steps and shows the scene's first picture
        Assert.Equal([2, 3], window.Drawn);
        // three frames of the frame rate, not 1/60 + 90 ms + 70 ms: one fixed step each in frames 2 and 3,
        // where the real times would have made six
        Assert.Equal(3 * Frame, Time.unscaledTime, 5);
        Assert.Equal(2, clock.fixedSteps);

        host.StepFrames(2);
        Assert.Equal([2, 3, 4, 5], window.Drawn);
        Assert.Equal(5 * Frame, Time.unscaledTime, 5);
    }

    [Fact]
    public void ASceneThatStartsPaused_IsShownAfterTwoHeldFrames()
    {
        using var host = TestHost.Create();
        var window = new ScriptedWindow(Frame);
        host.AttachBackend(window);
        host.UseScriptedPointer = true;
        host.AddScene("Paused", "format: 1\nobjects:\n  - name: Stopper\n    components: [ TimeStopper ]\n");
        host.LoadScene("Paused");
        host.StepFrames(4);
        // no fixed step comes while the clock stands still: the window waits two frames, no longer
        Assert.Equal([3, 4], window.Drawn);
    }
}

/// <summary>A window that reports the given real frame times (the last one from then on) and notes the frames it draws.</summary>
internal sealed class ScriptedWindow(params double[] frameTimes) : IHostBackend
{
    private int _begun;

    public List<int> Drawn { get; } = new();

    public bool CloseRequested => false;
    public (int width, int height) ScreenSize => (540, 960);
    public bool Paused => false;

    public double BeginFrame(int targetFrameRate) => frameTimes[Math.Min(_begun++, frameTimes.Length - 1)];

    public (Vector2 position, bool pressed) ReadPointer() => default;
    public void Render() => Drawn.Add(_begun);
    public void EndFrame() { }
    public void Dispose() { }
}

/// <summary>Stops the game's clock as its scene starts, as a pause menu opened at once does.</summary>
public sealed class TimeStopper : Script
{
    protected override void Awake() => Time.timeScale = 0f;
}
