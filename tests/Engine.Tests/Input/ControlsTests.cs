/*
 * Drives keyboard, gamepad and pointer through a real bindings file and checks what comes out: the
 * steering lever, the focused button, the clicks and the errors for bad bindings. Each test writes
 * the bindings into an assets folder of its own, loads a scene from YAML text and steps the host,
 * because input takes effect only when a frame runs. Buttons in the scene call methods of a
 * journal script, so a test reads the order of clicks from its list. Key scripts such as "Down
 * Enter" are played one chord at a time, and the folders are deleted after each test.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.Inputs;

/// <summary>Records which button was clicked.</summary>
public sealed class ClickJournal : Script
{
    /// <summary>
    /// Kept in click order; tests compare the whole list, so an extra or repeated click fails them
    /// too.
    /// </summary>
    public readonly List<string> clicks = new();

    public void Top() => clicks.Add("Top");
    public void Left() => clicks.Add("Left");
    public void Right() => clicks.Add("Right");
    /// <summary>
    /// Both the disabled button and the one under the cover report here, so this entry in a journal
    /// means an unreachable button was pressed.
    /// </summary>
    public void Covered() => clicks.Add("Covered");
    public void Close() => clicks.Add("Close");
}

/// <summary>Keys and gamepad through the bindings file: the steering lever, and the focus and submit of panels.</summary>
public class ControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list holds only the folders
    /// of the test that is ending.
    /// </summary>
    private readonly List<string> _folders = new();

    /// <summary>
    /// The bad-bindings test expects errors at fixed lines of this text, counted from 1 at
    /// "format", so a line added or moved here shifts its numbers. The arrows and the D-pad are
    /// bound twice on purpose, to steering and to the focus: one test depends on which of the two
    /// wins.
    /// </summary>
    private const string Bindings = """
        format: 1
        type: InputBindings
        steer:
          up: { keys: [Up, W], pad: [DPadUp] }
          down: { keys: [Down, S], pad: [DPadDown] }
          left: { keys: [Left, A], pad: [DPadLeft] }
          right: { keys: [Right, D], pad: [DPadRight] }
          stick: Left
          deadZone: 0.2
        actions:
          - { name: Submit, keys: [Enter, Space], pad: [South] }
          - { name: FocusUp, keys: [Up], pad: [DPadUp] }
          - { name: FocusDown, keys: [Down], pad: [DPadDown] }
          - { name: FocusLeft, keys: [Left], pad: [DPadLeft] }
          - { name: FocusRight, keys: [Right], pad: [DPadRight] }
          - { name: FocusNext, keys: [Tab] }
          - { name: FocusPrevious, keys: [Shift+Tab] }
        """;

    // Top (main) above Left, Right beside Left; a fourth button lies under a cover and a fifth cannot be pressed.
    private const string Panel = """
          - name: Journal
            components: [ ClickJournal ]
          - name: Canvas
            rect: {}
            components:
              - Canvas
              - CanvasScaler: { referenceResolution: [1080, 1920] }
            children:
              - name: Top
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [-250, 300], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { main: true, onClick: [ { target: Journal, method: ClickJournal.Top } ] }
              - name: Left
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [-250, 0], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { onClick: [ { target: Journal, method: ClickJournal.Left } ] }
              - name: Right
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [250, 0], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { onClick: [ { target: Journal, method: ClickJournal.Right } ] }
              - name: Off
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [0, -300], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { interactable: false, onClick: [ { target: Journal, method: ClickJournal.Covered } ] }
              - name: Covered
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [0, -600], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { onClick: [ { target: Journal, method: ClickJournal.Covered } ] }
              - name: Cover
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [0, -600], sizeDelta: [600, 300] }
                components:
                  - Image: { color: "#00000080" }
          """;

    // Over the panel: a modal group whose close button lies beside Top, clear of the others.
    private const string Modal = """
          - name: Shop
            active: false
            rect: {}
            components:
              - Canvas: { sortingOrder: 5 }
              - CanvasScaler: { referenceResolution: [1080, 1920] }
              - CanvasGroup: { modal: true }
            children:
              - name: Close
                rect: { anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], anchoredPosition: [250, 300], sizeDelta: [400, 150] }
                components:
                  - Image
                  - Button: { cancel: true, onClick: [ { target: Journal, method: ClickJournal.Close } ] }
          """;

    /// <summary>
    /// Runs after the test body, when its using has already disposed the host. A folder that was
    /// never created is skipped, as deleting it would throw.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _folders)
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    /// <summary>A host over an assets folder of its own that holds only these bindings; both folders go with the test.</summary>
    private GameHost Bare(string bindings)
    {
        var assets = TestHost.EmptyAssets();
        var data = assets + "-data";
        // Noted before the host is created, so the folders are removed even when creation fails.
        _folders.Add(assets);
        _folders.Add(data);
        Directory.CreateDirectory(Path.Combine(assets, "input"));
        File.WriteAllText(Path.Combine(assets, "input", "bindings.yaml"), bindings);
        return TestHost.Create(dataDir: data, assets: assets);
    }

    /// <summary>
    /// Loads the given objects as a scene and runs one frame, so that the scene has started and the
    /// focus is settled before a test looks. The objects are pasted right under "objects:" and must
    /// all share one indentation. The caller disposes the host.
    /// </summary>
    private GameHost Host(string objectsYaml, string bindings = Bindings)
    {
        var host = Bare(bindings);
        host.AddScene("Test", "format: 1\nobjects:\n" + objectsYaml);
        host.LoadScene("Test");
        host.Step();
        return host;
    }

    /// <summary>Taps each key chord ("Down", "Shift+Tab", "pad:South") for one frame, with a frame between.</summary>
    private static void Tap(GameHost host, string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("pad:", StringComparison.Ordinal))
            {
                var b = Enum.Parse<PadButton>(token[4..]);
                host.Gamepad.Hold(b);
                host.Step();
                host.Gamepad.Release(b);
            }
            else
            {
                // Shift and Alt stand for the left-hand keys; other names must match a Key
                // exactly, or Enum.Parse throws. The keys of a chord go down in the same frame.
                var keys = token.Split('+').Select(k => k == "Shift" ? Key.LeftShift : k == "Alt" ? Key.LeftAlt : Enum.Parse<Key>(k)).ToArray();
                host.Keyboard.Hold(keys);
                host.Step();
                host.Keyboard.Release(keys);
            }
            // The frame after the release is needed: a button clicks when its key is let go, and
            // without a frame between them "Tab Tab" would look like one long press.
            host.Step();
        }
    }

    /// <summary>
    /// With a dead zone of 0.2 the stick's length is rescaled as (length - 0.2) / 0.8: 0.6 gives
    /// 0.5, 1 gives 1, and 0.15 gives rest. Two keys at right angles give 1/√2 on each axis, about
    /// 0.7071. A stick at 0.9 is worth 0.875 alone, yet together with Right the lever stays at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0f, 0f, 0.70710677f, 0.70710677f)]     // a diagonal is as long as a straight push
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.LeftShift, Key.Down }, 0f, 0f, 0f, -1f)]          // steering ignores the modifiers
    [InlineData(new Key[0], 0.15f, 0f, 0f, 0f)]                                // inside the dead zone: rest
    [InlineData(new Key[0], 0.6f, 0f, 0.5f, 0f)]                               // beyond it the lever grows from zero
    [InlineData(new Key[0], 0f, -1f, 0f, -1f)]
    [InlineData(new[] { Key.Right }, 0.9f, 0f, 1f, 0f)]                        // key and stick together: never past full
    public void Steer_ComesFromKeysAndStick_AsALeverOfLengthUpToOne(Key[] keys, float sx, float sy, float x, float y)
    {
        using var host = Host("  - name: Empty\n");
        host.Keyboard.Hold(keys);
        host.Gamepad.LeftStick = new Vector2(sx, sy);
        host.Step();
        Assert.Equal(x, Controls.steer.X, 5);
        Assert.Equal(y, Controls.steer.Y, 5);

        // Everything is let go first, so the exact (0, 1) also shows that nothing of the row's
        // keys or stick lingers in the lever.
        host.Keyboard.ReleaseAll();
        host.Gamepad.ReleaseAll();
        host.Gamepad.Hold(PadButton.DPadUp);
        host.Step();
        Assert.Equal(new Vector2(0, 1), Controls.steer);
    }

    /// <summary>
    /// The main button has the focus from the start, so the first Down or Tab already moves away
    /// from Top. "Tab Tab Tab Enter" goes Top, Left, Right and back to Top; had the disabled or the
    /// covered button been in the round, it would have ended elsewhere.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Top")]                        // nothing chosen: the main button
    [InlineData("Space", "Top")]
    [InlineData("pad:South", "Top")]
    [InlineData("Down Enter", "Left")]                  // straight below beats the one off to the side at the same height
    [InlineData("Down Left Enter", "Left")]             // nothing to the left of Left: the focus stays
    [InlineData("Down Right Enter", "Right")]
    [InlineData("Down Right Right Enter", "Right")]     // nothing further right: the focus stays
    [InlineData("pad:DPadDown pad:DPadRight pad:South", "Right")]
    [InlineData("Tab Enter", "Left")]                   // reading order from the main one: Top, Left, Right
    [InlineData("Tab Tab Tab Enter", "Top")]            // round the end; the covered and the disabled ones are skipped
    [InlineData("Shift+Tab Enter", "Right")]
    [InlineData("Alt+Enter", "")]                       // a chord is not the plain key
    public void Submit_PressesTheFocusedOrMainButton_AndTheFocusMovesOnlyOverReachableButtons(string script, string clicked)
    {
        using var host = Host(Panel);
        var journal = host.Find("Journal").GetComponent<ClickJournal>()!;
        Tap(host, script);
        // An empty string stands for no click at all, and a double click would read "Top,Top" and
        // fail.
        Assert.Equal(clicked, string.Join(",", journal.clicks));
    }

    [Fact]
    public void Submit_HoldsTheButtonDown_AndClicksWhenLetGo_AndTheRingHidesAfterAPointerPress()
    {
        using var host = Host(Panel);
        var journal = host.Find("Journal").GetComponent<ClickJournal>()!;
        var top = host.Find("Top").GetComponent<Button>()!;
        var ui = host.GetSystem<UISystem>()!;
        // No key has been touched yet: the main button takes the focus, and shows it, from the
        // scene's first frame.
        Assert.True(top.hasFocus);
        Assert.Same(top, ui.ShownFocus);

        host.Keyboard.Hold(Key.Enter);
        // Held over several frames, the key must neither click nor repeat; the one click comes
        // with the release.
        host.StepFrames(3);
        Assert.True(top.isPressed);
        Assert.Empty(journal.clicks);
        host.Keyboard.Release(Key.Enter);
        host.Step();
        Assert.False(top.isPressed);
        Assert.Equal(["Top"], journal.clicks);

        host.Pointer.Press(10, 10);                     // the mouse is in use: no ring, but Enter still works
        host.Step();
        host.Pointer.Release();
        host.Step();
        // The focus and its ring are separate: the pointer hides the ring, but the button keeps
        // the focus. Down therefore moves on from Top to Left and brings the ring back.
        Assert.Null(ui.ShownFocus);
        Assert.True(top.hasFocus);
        Tap(host, "Down");
        Assert.Same(host.Find("Left").GetComponent<Button>(), ui.ShownFocus);
    }

    /// <summary>
    /// Each row moves the focus with the script, checks that it is on the named button, then takes
    /// that button away in one of several ways. An empty last value means that no button may show
    /// the ring.
    /// </summary>
    [Theory]
    [InlineData("Tab", "Left", "destroyed", "Top")]        // a chosen button that goes: back to the main one
    [InlineData("Tab", "Left", "inactive", "Top")]
    [InlineData("Tab", "Left", "off", "Top")]
    [InlineData("Tab", "Left", "faded", "Top")]
    [InlineData("Tab", "Left", "covered", "Top")]
    [InlineData("", "Top", "destroyed", "")]                // the main one that goes: no ring at all
    [InlineData("", "Top", "inactive", "")]
    [InlineData("", "Top", "faded", "")]
    public void WhenTheFocusedButtonGoes_TheRingMovesToTheMainButtonOrGoes(string script, string focused, string how, string after)
    {
        using var host = Host(Panel);
        var ui = host.GetSystem<UISystem>()!;
        Tap(host, script);
        var go = host.Find(focused);
        Assert.Same(go.GetComponent<Button>(), ui.ShownFocus);

        switch (how)
        {
            case "destroyed": Object.Destroy(go); break;
            case "inactive": go.SetActive(false); break;
            case "off": go.GetComponent<Button>()!.interactable = false; break;
            case "faded": go.AddComponent<CanvasGroup>().alpha = 0f; break;
            // Puts the button wholly under the cover: it is 400 x 150 and the cover 600 x 300
            // around the same centre, and the cover comes later among the canvas's children.
            case "covered": go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -600); break;
        }
        host.StepFrames(2);
        // Shift alone is bound to no action, so this tap can show the ring but cannot move the
        // focus.
        Tap(host, "Shift");                                // any key shows the ring again
        Assert.Same(after == "" ? null : host.Find(after).GetComponent<Button>(), ui.ShownFocus);
    }

    [Fact]
    public void AModalGroup_KeepsTheFocus_AndTheBackKeyPressesItsCancelButton()
    {
        using var host = Host(Panel + "\n" + Modal);
        var journal = host.Find("Journal").GetComponent<ClickJournal>()!;
        var ui = host.GetSystem<UISystem>()!;
        Assert.False(Controls.PressCancel());             // no cancel button shows: the key means something else

        host.FindInactive("Shop").SetActive(true);
        host.Step();
        // Close is the only button in reach, so all five moves leave the focus on it and Enter
        // clicks it. Top lies directly to its left, so Left would find it if the modal group did
        // not hold the focus in.
        Tap(host, "Tab Tab Shift+Tab Down Left Enter");
        Assert.Equal(["Close"], journal.clicks);          // the buttons of the panel below are out of reach

        // Clicks during the call itself: the journal is read with no frame in between.
        Assert.True(Controls.PressCancel());
        Assert.Equal(["Close", "Close"], journal.clicks);
        host.FindInactive("Shop").SetActive(false);
        host.Step();
        // With the group gone the focus is back on the main button, as one Tab from Top leads to
        // Left.
        Tap(host, "Tab Enter");
        Assert.Equal(["Close", "Close", "Left"], journal.clicks);
    }

    [Fact]
    public void WhileAnInputSteers_TheArrowsSteer_AndOnlyTabMovesTheFocus()
    {
        using var host = Host(Panel + "\n- name: Steering\n  components: [ PlayerInput ]\n");
        var journal = host.Find("Journal").GetComponent<ClickJournal>()!;
        var input = host.Find("Steering").GetComponent<PlayerInput>()!;
        var steer = input.actions["Steer"];

        // Down is bound both to steering and to FocusDown. While the input steers, only the lever
        // gets it, so the Enter that follows still clicks Top.
        host.Keyboard.Hold(Key.Down);
        host.Step();
        Assert.Equal(new Vector2(0, -1), steer.ReadValue<Vector2>());
        host.Keyboard.Release(Key.Down);
        host.Step();
        Tap(host, "Enter");
        Assert.Equal(["Top"], journal.clicks);          // Down did not move the focus
        Tap(host, "Tab Enter");
        Assert.Equal(["Top", "Left"], journal.clicks);

        // With steering off the same kind of key changes sides: the action reads zero, and Right
        // moves the focus from Left, where Tab had put it, to the button beside it.
        input.steers = false;                           // a panel over a game that stands still: the arrows navigate
        host.Keyboard.Hold(Key.Right);
        host.Step();
        Assert.Equal(Vector2.Zero, steer.ReadValue<Vector2>());
        host.Keyboard.Release(Key.Right);
        host.Step();
        Tap(host, "Enter");
        Assert.Equal(["Top", "Left", "Right"], journal.clicks);
    }

    /// <summary>
    /// Each row spoils one piece of the valid bindings and names the line and the message expected.
    /// For a name bound twice that is the line of the second binding, 16, not of the first, 12.
    /// </summary>
    [Theory]
    [InlineData("[Up, W]", "[Up, Wx]", 4, "'Wx' is not a key")]
    [InlineData("[Up, W]", "[Shift+Up, W]", 4, "steering keys take no modifiers")]
    [InlineData("pad: [DPadUp]", "pad: [Triangle]", 4, "'Triangle' is not one of")]
    [InlineData("up: {", "up: { deadzone: 1,", 4, "no field 'deadzone'")]
    [InlineData("stick: Left", "stick: Middle", 8, "'Middle' is not one of")]
    [InlineData("deadZone: 0.2", "deadZone: 1.5", 9, "deadZone must be at least 0 and below 1")]
    [InlineData("name: FocusNext", "name: FocusUp", 16, "the action 'FocusUp' is bound twice")]
    [InlineData("Shift+Tab", "Hyper+Tab", 17, "'Hyper' is not a modifier")]
    public void BadBindings_AreReportedAtTheirLine(string find, string replace, int line, string message)
    {
        int at = Bindings.IndexOf(find, StringComparison.Ordinal);
        var text = Bindings[..at] + replace + Bindings[(at + find.Length)..];
        using var host = Bare(text);
        // Validate returns the problem instead of throwing, and one mistake must give exactly one
        // error, with no others following from it.
        var error = Assert.Single(host.Validate());
        Assert.EndsWith("input/bindings.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
    }
}
