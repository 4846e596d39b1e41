/*
 * Drives a simulated pointer through a test host and checks what PlayerInput's actions report,
 * both polled once a frame and through callbacks bound in the scene text. Load builds the shared
 * scene, lets two frames pass and empties the reader's records, so index 0 in its lists is the
 * first frame a test steps itself. A test then moves or presses the pointer, steps the host so
 * that ActionReader runs, and compares the records. The letterbox theory at the end needs no host
 * and checks only the mapping from window to screen.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Tests.InputActions;

/// <summary>Reads the actions the way the game's steering does, and records what its bound callbacks receive.</summary>
public sealed class ActionReader : Script
{
    /// <summary>
    /// Filled by the scene's "input: { ref: Player }"; Update dereferences it unchecked, so a scene
    /// with an ActionReader must set it.
    /// </summary>
    public PlayerInput? input;
    public Vector2 moveSum;
    public readonly List<Vector2> moves = new();
    public readonly List<Vector2> positions = new();
    public readonly List<bool> firePressed = new();
    public readonly List<string> callbacks = new();

    /// <summary>
    /// Adds one entry per frame to each polled list, so an index counts frames since the lists were
    /// last cleared.
    /// </summary>
    protected override void Update()
    {
        var move = input!.actions["Move"].ReadValue<Vector2>();
        moves.Add(move);
        moveSum += move;
        positions.Add(input.actions["Pos"].ReadValue<Vector2>());
        firePressed.Add(input.actions["Fire"].IsPressed());
    }

    public void OnFire(InputAction.CallbackContext c) => callbacks.Add($"Fire {c.phase} {c.ReadValueAsButton()} f{Time.frameCount}");

    public void OnMove(InputAction.CallbackContext c) => callbacks.Add($"Move {c.phase} {c.ReadValue<Vector2>()}");

    /// <summary>
    /// Takes no context, so its entries tell how often it was called but not for which phase.
    /// </summary>
    public void OnPress() => callbacks.Add("Press");
}

public class PlayerInputTests
{
    /// <summary>
    /// The callbacks are bound by text: renaming the Player object, ActionReader or one of its On
    /// methods means changing these strings too.
    /// </summary>
    private const string Scene = """
          - name: Player
            components:
              - PlayerInput:
                  onFire: [ { target: Player, method: ActionReader.OnFire } ]
                  onMove: [ { target: Player, method: ActionReader.OnMove } ]
                  onPress: [ { target: Player, method: ActionReader.OnPress } ]
              - ActionReader: { input: { ref: Player } }
          """;

    private static (GameHost host, ActionReader reader) Load()
    {
        var host = TestHost.WithScene(Scene);
        // Parks the pointer far from where the tests press, so that a press arrives with a large
        // jump that Move has to leave out.
        host.Pointer.MoveTo(500, 900);
        host.StepFrames(2);
        var reader = host.Find("Player").GetComponent<ActionReader>()!;
        reader.moves.Clear(); reader.positions.Clear(); reader.firePressed.Clear(); reader.callbacks.Clear();
        reader.moveSum = Vector2.Zero;
        return (host, reader);
    }

    [Fact]
    public void Move_SumsToThePointersPath_AndIgnoresTheJumpToWhereThePressLands()
    {
        var (host, reader) = Load();
        // Frame by frame this gives (0, 0), (30, -10), (50, 50), (0, 0) and (-120, 160), which add
        // up to (-40, 200), the last point less the first. The repeated point is a held frame
        // without movement.
        Vector2[] path = [new(100, 100), new(130, 90), new(180, 140), new(180, 140), new(60, 300)];
        host.Pointer.Press(path[0]);
        host.Step();
        foreach (var p in path[1..])
        {
            host.Pointer.MoveTo(p);
            host.Step();
        }
        host.Pointer.Release();
        // Moved before the release has been stepped, so the next frame sees both; counting this
        // jump would spoil the sum.
        host.Pointer.MoveTo(400, 400);
        host.StepFrames(2);

        Assert.Equal(path[^1] - path[0], reader.moveSum);
        Assert.Equal(Vector2.Zero, reader.moves[0]);          // the press frame
        Assert.Equal(new Vector2(30, -10), reader.moves[1]);
        Assert.Equal(Vector2.Zero, reader.moves[^1]);         // pointer up: no movement
    }

    [Fact]
    public void Move_MeasuredInUnitsOfTheScreensWidth_AsksTheSameHandMovementOnEveryScreen()
    {
        using var host = TestHost.WithScene("""
              - name: Player
                components:
                  - PlayerInput: { moveUnitsPerWidth: 50 }
                  - ActionReader: { input: { ref: Player } }
              """);
        host.StepFrames(2);
        var reader = host.Find("Player").GetComponent<ActionReader>()!;
        var input = host.Find("Player").GetComponent<PlayerInput>()!;
        reader.moveSum = Vector2.Zero;
        host.Pointer.Press(100, 100);
        host.Step();
        // At 50 units per width a tenth of the width is 5 units, and the twentieth downwards below
        // is -2.5, whatever Screen.width is.
        host.Pointer.MoveTo(100 + Screen.width / 10f, 100);   // a tenth of the width
        host.Step();
        host.Pointer.MoveTo(100 + Screen.width / 10f, 100 - Screen.width / 20f);
        host.Step();

        Assert.Equal(5f, reader.moveSum.X, 4);
        Assert.Equal(-2.5f, reader.moveSum.Y, 4);
        Assert.Equal(Screen.width / 50f, input.PixelsPerMoveUnit, 4);
    }

    [Fact]
    public void Pos_IsThePointerInPixels_WithTheOriginAtTheLowerLeft()
    {
        var (host, reader) = Load();
        host.Pointer.Press(12, 34);
        host.Step();
        Assert.Equal(new Vector2(12, 34), reader.positions[^1]);
        var input = host.Find("Player").GetComponent<PlayerInput>()!;
        Assert.Equal(new Vector2(12, 34), input.actions["Position"].ReadValue<Vector2>());
        Assert.Equal(new Vector3(12, 34, 0), InputQueries.mousePosition);
    }

    [Fact]
    public void Fire_StartsAndPerformsOnPress_AndCancelsOnRelease()
    {
        var (host, reader) = Load();
        host.Pointer.Press(100, 100);
        host.Step();
        // Read after the step, this is still the number of the frame in which the press callbacks
        // ran. Two held frames and the release frame follow, hence pressFrame + 3 below.
        int pressFrame = Time.frameCount;
        host.StepFrames(2);
        host.Pointer.Release();
        host.Step();

        Assert.Equal(
            [$"Fire Started True f{pressFrame}", $"Fire Performed True f{pressFrame}", $"Fire Canceled False f{pressFrame + 3}"],
            reader.callbacks.Where(c => c.StartsWith("Fire", StringComparison.Ordinal)));
        Assert.Equal([true, true, true, false], reader.firePressed);
        // A bound method without a parameter is called too, at every phase of its action.
        Assert.Equal(3, reader.callbacks.Count(c => c == "Press"));
    }

    [Fact]
    public void Move_StartsWhenThePointerMoves_AndCancelsWithZeroWhenItStops()
    {
        var (host, reader) = Load();
        host.Pointer.Press(100, 100);
        host.Step();
        host.Pointer.MoveTo(110, 100);
        host.Step();
        host.Pointer.MoveTo(130, 100);
        host.Step();
        // A step with no pointer movement before it: this is the frame that cancels Move.
        host.Step();
        Assert.Equal(
            ["Move Started <10, 0>", "Move Performed <10, 0>", "Move Performed <20, 0>", "Move Canceled <0, 0>"],
            reader.callbacks.Where(c => c.StartsWith("Move", StringComparison.Ordinal)));
    }

    [Fact]
    public void Actions_AreFoundByName_AndAMissingNameSaysWhatThereIs()
    {
        var (host, _) = Load();
        var input = host.Find("Player").GetComponent<PlayerInput>()!;
        Assert.Equal("Move", input.actions["Move"].name);
        // The lookup ignores case here and hands back the same action object, not a second one.
        Assert.Same(input.actions["Fire"], input.actions.FindAction("fire"));
        var e = Assert.Throws<KeyNotFoundException>(() => input.actions["Jump"]);
        Assert.Contains("Move, Pos, Position, Fire, Press", e.Message);
        Assert.Throws<InvalidOperationException>(() => input.actions["Move"].ReadValue<Quaternion>());
    }

    [Fact]
    public void DisabledPlayerInput_ForgetsAHeldPress()
    {
        var (host, reader) = Load();
        var input = host.Find("Player").GetComponent<PlayerInput>()!;
        host.Pointer.Press(100, 100);
        host.Step();
        input.enabled = false;
        // Checked without a step in between: disabling has to drop the press at once. The release
        // then happens while the input is off, and enabling it again must not report it late.
        Assert.False(input.actions["Fire"].IsPressed());
        host.Pointer.Release();
        host.Step();
        input.enabled = true;
        host.Step();
        Assert.DoesNotContain(reader.callbacks, c => c.StartsWith("Fire Canceled", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960, 270, 480, 540, 960)]    // window = logical / 2, centre
    [InlineData(540, 960, 0, 0, 0, 1920)]         // upper-left corner of the window = lower-left origin flipped
    [InlineData(800, 600, 400, 300, 540, 960)]    // letter-boxed: bars left and right
    [InlineData(800, 600, 231.25, 0, 0, 1920)]    // the picture's upper-left corner in a wide window
    public void Letterbox_MapsWindowPixelsToTheLogicalScreen(float ww, float wh, float x, float y, float lx, float ly)
    {
        // For the 800 × 600 window the scale is 600 / 1920 = 0.3125, so the picture is 337.5 wide
        // with bars of 231.25 on each side. Window point (400, 300) gives x = (400 - 231.25) /
        // 0.3125 = 540 and y = 1920 - 300 / 0.3125 = 960.
        var p = Letterbox.WindowToScreen(new Vector2(x, y), new Vector2(ww, wh), new Vector2(1080, 1920));
        Assert.Equal(lx, p.X, 2);
        Assert.Equal(ly, p.Y, 2);
    }
}
