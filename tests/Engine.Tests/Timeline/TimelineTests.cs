/*
 * Tests the timeline player: when its signals fire, how it pauses, stops and wraps, and what its
 * tracks do to their targets. Most tests use Load, which builds the scene text from Scene, steps
 * one frame and returns the player together with a SignalLog. The scene's signals call that log,
 * which writes down the name and the playhead's time, so a test can compare order, number and time
 * in one list. Tests move time by stepping the host or by setting the player's time directly.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Timeline;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Timeline;

/// <summary>A signal target: counts calls with the playhead's time, and can pause the player like a pause point.</summary>
public sealed class SignalLog : Script
{
    /// <summary>
    /// Filled from the scene's reference; the methods below need it set before a signal arrives.
    /// </summary>
    public TimelinePlayer? player;
    public readonly List<string> calls = new();

    public void Mid() => calls.Add($"Mid {player!.time:0.000}");

    public void End() => calls.Add($"End {player!.time:0.000}");

    public void PausePoint()
    {
        // Pauses before reading the time, so the entry shows where the playhead is held.
        player!.Pause();
        calls.Add($"Pause {player.time:0.000}");
    }
}

public class TimelineTests
{
    /// <summary>
    /// Double braces mark the inserted values, which leaves single braces free for YAML. The extra
    /// signals are inserted at the left edge, so the caller supplies the ten spaces that line them
    /// up with the other signals.
    /// </summary>
    private static string Scene(string mode = "Hold", string extraSignals = "") => $$"""
          - name: Director
            components:
              - SignalLog: { player: { ref: Director } }
              - TimelinePlayer:
                  duration: 2
                  playOnAwake: false
                  extrapolationMode: {{mode}}
                  signals:
                    - { time: 0.5, call: [ { target: Director, method: SignalLog.Mid } ] }
                    - { time: 2, call: [ { target: Director, method: SignalLog.End } ] }
          {{extraSignals}}
                  tracks:
                    - { kind: Activation, target: { ref: Panel }, start: 0.25, end: 1 }
                    - { kind: Move, target: { ref: Canvas/Wipe }, start: 0, end: 1, from: [2000, 0, 0], to: [0, 0, 0] }
                    - { kind: Fade, target: { ref: Canvas/Wipe }, start: 1, end: 2, from: [1, 0, 0], to: [0, 0, 0] }
          - name: Panel
            active: false
          - name: Canvas
            rect: {}
            components: [ Canvas ]
            children:
              - name: Wipe
                rect: {}
                components: [ Image ]
          """;

    /// <summary>
    /// playOnAwake is false in this scene, so after the one step the player is still at 0 and waits
    /// for Play.
    /// </summary>
    private static (GameHost host, TimelinePlayer player, SignalLog log) Load(string mode = "Hold", string extra = "")
    {
        var host = TestHost.WithScene(Scene(mode, extra));
        host.Step();
        var go = host.Find("Director");
        return (host, go.GetComponent<TimelinePlayer>()!, go.GetComponent<SignalLog>()!);
    }

    [Fact]
    public void Signals_FireOnceEach_InTheFirstFrameAtOrPastTheirTime()
    {
        var (host, player, log) = Load();
        player.Play();
        // Just short of the first signal at 0.5; the next 0.1 seconds carry the playhead over it.
        host.StepSeconds(0.45);
        Assert.Empty(log.calls);
        host.StepSeconds(0.1);
        Assert.Equal(["Mid 0.500"], log.calls);
        // Goes well past the duration of 2, so a signal that fired again while the end is held
        // would show up in the list.
        host.StepSeconds(3);
        Assert.Equal(["Mid 0.500", "End 2.000"], log.calls);
        // Held at its end, the player still plays and keeps the end time.
        Assert.Equal(PlayState.Playing, player.state);
        Assert.Equal(2.0, player.time);
    }

    [Fact]
    public void PausePoint_HoldsThePlayheadAtItsTime_UntilResumed()
    {
        // The pause at 1 is listed after the signal at 2 yet must come first: time decides the
        // order, not the place in the list.
        var (host, player, log) = Load(extra: "          - { time: 1, call: [ { target: Director, method: SignalLog.PausePoint } ] }");
        player.Play();
        host.StepSeconds(3);
        Assert.Equal(["Mid 0.500", "Pause 1.000"], log.calls);
        Assert.Equal(PlayState.Paused, player.state);
        Assert.Equal(1.0, player.time);

        // Resuming from exactly 1 must not fire the pause point again, or the playhead would never
        // reach 1.5.
        player.Resume();
        host.StepSeconds(0.5);
        Assert.InRange(player.time, 1.49, 1.51);
        player.Pause();
        host.StepSeconds(1);
        Assert.InRange(player.time, 1.49, 1.51);
        player.Resume();
        // From 1.5 this passes the end at 2, so the last signal fires, and fires once.
        host.StepSeconds(1);
        Assert.Equal(["Mid 0.500", "Pause 1.000", "End 2.000"], log.calls);
    }

    [Fact]
    public void ResumeAndPause_DoNothing_ToAPlayerThatIsNotStarted()
    {
        var (host, player, log) = Load();
        // Only Play starts a player; one that was not started reports Paused as well, so the state
        // alone does not tell the two apart.
        player.Resume();
        host.StepSeconds(1);
        Assert.Equal(0.0, player.time);
        Assert.Equal(PlayState.Paused, player.state);
        Assert.Empty(log.calls);
    }

    [Fact]
    public void Stop_GoesBackToTheStart_AndPlayFiresEverySignalAgain()
    {
        var (host, player, log) = Load();
        player.Play();
        // Far enough to have fired the signal at 0.5, which makes its second entry below proof
        // that stopping made it ready again.
        host.StepSeconds(0.75);
        player.Stop();
        Assert.Equal(0.0, player.time);
        Assert.Equal(PlayState.Paused, player.state);
        host.StepSeconds(1);
        Assert.Equal(["Mid 0.500"], log.calls);
        player.Play();
        host.StepSeconds(3);
        Assert.Equal(["Mid 0.500", "Mid 0.500", "End 2.000"], log.calls);
    }

    [Theory]
    [InlineData("Loop", 3)]
    [InlineData("None", 1)]
    public void WrapModes_LoopFiresEveryPass_NoneStopsAtTheEnd(string mode, int mids)
    {
        var (host, player, log) = Load(mode);
        player.Play();
        // With a duration of 2, looping passes the signal at 0.5, 2.5 and 4.5 seconds, three
        // times, and ends 1.2 seconds into the third pass. None ends after the first pass.
        host.StepSeconds(5.2);
        Assert.Equal(mids, log.calls.Count(c => c.StartsWith("Mid", StringComparison.Ordinal)));
        // None goes back to 0 at the end, where Hold keeps the end time.
        if (mode == "None")
        {
            Assert.Equal(PlayState.Paused, player.state);
            Assert.Equal(0.0, player.time);
        }
    }

    [Fact]
    public void Time_StandsStill_WhileTheTimeScaleIsZero()
    {
        var (host, player, _) = Load();
        player.Play();
        host.StepSeconds(0.3);
        double t = player.time;
        // The frames go on being stepped, but with no scaled time in them, so the playhead must
        // match to the last digit.
        Time.timeScale = 0f;
        host.StepSeconds(1);
        Assert.Equal(t, player.time);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Tracks_ActivateMoveAndFadeOverTheirSpans()
    {
        var (host, player, _) = Load();
        // Find sees active objects only, and the panel starts inactive.
        var panel = host.FindInactive("Panel");
        var wipe = (RectTransform)host.Find("Canvas/Wipe").transform;
        player.Play();
        Assert.False(panel.activeSelf);
        // Play applies the tracks at time 0 at once, with no frame stepped in between.
        Assert.Equal(new Vector2(2000, 0), wipe.anchoredPosition);

        // Setting the time applies the tracks at once too. Halfway through the move from 2000 to 0
        // the position is 1000, and 0.5 lies inside the panel's span from 0.25 to 1.
        player.time = 0.5;
        Assert.True(panel.activeSelf);
        Assert.Equal(1000f, wipe.anchoredPosition.X, 2);
        // Past its span the panel is off again and the move keeps its end value, while the fade
        // from 1 to 2 is halfway, at an alpha of 0.5.
        player.time = 1.5;
        Assert.False(panel.activeSelf);
        Assert.Equal(0f, wipe.anchoredPosition.X, 2);
        Assert.Equal(0.5f, wipe.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void PlayOnAwake_StartsThePlayerWheneverItIsEnabled()
    {
        var host = TestHost.WithScene("""
              - name: Building
                active: false
                components:
                  - TimelinePlayer:
                      tracks: [ { kind: Activation, target: { ref: Building/Roof }, start: 0.5, end: 1 } ]
                children:
                  - name: Roof
                    active: false
            """);
        var building = host.FindInactive("Building");
        // The player sits on an inactive object, so loading does not start it; activating the
        // object does, without a call to Play.
        building.SetActive(true);
        host.StepSeconds(2);
        var player = building.GetComponent<TimelinePlayer>()!;
        Assert.Equal(1.0, player.duration); // not set: up to the last track's end
        Assert.Equal(1.0, player.time);
        Assert.True(player.time >= player.duration);
        // The roof's span ends at 1, which is the whole duration, so it stays on. The panel in the
        // other scene goes off at 1 because that timeline runs to 2.
        Assert.True(host.FindInactive("Building/Roof").activeSelf); // a span that reaches the end holds there
    }
}
