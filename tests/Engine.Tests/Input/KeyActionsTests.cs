/*
 * Plays frames of held keys against a KeyActions component and counts how often each action fires.
 * The scene binds three actions to the methods of PressCounter, and the tests read its dictionary
 * after stepping the host. One action carries the faulty key name Shift+Nope on purpose: its other
 * key, Enter, must go on working while the fault is reported in the log.
 */
namespace HoleTown.Engine.Tests.InputActions;

/// <summary>Counts the presses of the actions it is bound to.</summary>
public sealed class PressCounter : MonoBehaviour
{
    public readonly Dictionary<string, int> presses = new();

    public void Pause() => Count("Pause");
    public void Full() => Count("Full");
    public void Plain() => Count("Plain");

    /// <summary>
    /// An action that never fired has no entry, so readers use GetValueOrDefault to get 0; indexing
    /// would throw.
    /// </summary>
    private void Count(string what) => presses[what] = presses.GetValueOrDefault(what) + 1;
}

public class KeyActionsTests
{
    private const string Scene = """
          - name: Keys
            components:
              - PressCounter
              - KeyActions:
                  actions:
                    - { name: Pause, keys: [Escape, P, Pad.Start], onPress: [ { target: Keys, method: PressCounter.Pause } ] }
                    - { name: Full, keys: [F11, Alt+Enter], onPress: [ { target: Keys, method: PressCounter.Full } ] }
                    - { name: Plain, keys: [Enter, Shift+Nope], onPress: [ { target: Keys, method: PressCounter.Plain } ] }
        """;

    /// <summary>
    /// Frames of held keys, one token a frame: "Alt+Enter" holds both, "." none. The presses each action got.
    /// </summary>
    [Theory]
    [InlineData("Escape .", 1, 0, 0)]
    [InlineData("Escape Escape Escape Escape .", 1, 0, 0)]          // held: one press, no repeat
    [InlineData("Escape . P . Pad.Start .", 3, 0, 0)]
    [InlineData("Alt Alt+Enter Alt .", 0, 1, 0)]                     // Alt+Enter is not also Enter
    [InlineData("Enter . F11 .", 0, 1, 1)]
    [InlineData("Ctrl Ctrl+Enter .", 0, 0, 0)]                       // another modifier: neither
    public void Bindings_PressTheirActionOncePerPress(string frames, int pause, int full, int plain)
    {
        using var host = TestHost.WithScene(Scene);
        host.Step();
        var counter = Object.FindObjectOfType<PressCounter>()!;
        foreach (var frame in frames.Split(' '))
        {
            // Each token describes the whole keyboard for its frame. A key named in two tokens
            // running is released and held again without a frame between, which must count as one
            // long press: four times Escape gives one Pause.
            host.Keys.ReleaseAll();
            if (frame != ".")
                foreach (var k in frame.Split('+')) host.Keys.Hold(k);
            host.Step();
        }
        Assert.Equal(pause, counter.presses.GetValueOrDefault("Pause"));
        Assert.Equal(full, counter.presses.GetValueOrDefault("Full"));
        Assert.Equal(plain, counter.presses.GetValueOrDefault("Plain"));
    }

    [Fact]
    public void Bindings_WorkWhileTimeStandsStill_AndABadKeyNameIsReported()
    {
        using var host = TestHost.WithScene(Scene);
        host.Step();
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("'Shift+Nope'") && e.Message.Contains("'Nope' is not a key name"));
        Time.timeScale = 0f;
        host.Keys.Hold("Escape");
        host.Step();
        Assert.Equal(1, Object.FindObjectOfType<PressCounter>()!.presses["Pause"]);
        // The lookup ignores case, as the scene spells the name Pause. Escape is still held here,
        // so the action reads as pressed.
        Assert.True(Object.FindObjectOfType<KeyActions>()!.Find("pause")!.IsPressed());
    }
}
