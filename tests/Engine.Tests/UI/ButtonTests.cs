/*
 * Runs a small headless scene and checks which presses a Button turns into clicks and which reach
 * the Fire action of PlayerInput. Load builds the scene and returns the ClickCounter on Listener,
 * which receives both the button's onClick and the onFire binding, so its two fields show where a
 * press went. Tap then plays a press, an optional drag and a release over successive frames, and
 * the tests compare the fields. FrameProbe serves the test that looks at the order of click and
 * Update inside one frame.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.UI;

/// <summary>Counts clicks and the phases of the Fire action it is bound to.</summary>
public sealed class ClickCounter : Script
{
    public int clicks;
    /// <summary>
    /// Stays empty while the UI keeps the press; a whole tap that reaches the game leaves three
    /// entries, Started, Performed and Canceled.
    /// </summary>
    public readonly List<InputActionPhase> firePhases = new();

    /// <summary>
    /// The scene text binds this method by name, so a rename has to be made there as well.
    /// </summary>
    public void Clicked() => clicks++;

    public void OnFire(InputAction.CallbackContext context) => firePhases.Add(context.phase);
}

public class ButtonTests
{
    // A 540 × 960 headless screen and a 1080 × 1920 canvas: half a pixel per canvas unit.
    // The button spans canvas x 340..740, y 100..300, that is pixels x 170..370, y 50..150.
    private const string Scene = """
          - name: Listener
            components:
              - ClickCounter
              - PlayerInput: { onFire: [ { target: Listener, method: ClickCounter.OnFire } ] }
          - name: Canvas
            rect: {}
            components:
              - Canvas
              - CanvasScaler: { referenceResolution: [1080, 1920] }
            children:
              - name: Start
                rect: { anchorMin: [0.5, 0], anchorMax: [0.5, 0], pivot: [0.5, 0], anchoredPosition: [0, 100], sizeDelta: [400, 200] }
                components:
                  - Image: { color: "#3366FF", cornerRadius: 20 }
                  - Button: { onClick: [ { target: Listener, method: ClickCounter.Clicked } ] }
                children:
                  - name: Label
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components:
                      - Text: { text: START, alignment: MiddleCenter }
              - name: Cover
                active: false
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                components:
                  - Image: { color: "#00000080" }
          """;

    /// <summary>
    /// The middle of the button in pixels: canvas (540, 200) at half a pixel per unit.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 100);
    /// <summary>
    /// Same column, but 350 pixels above the button's top edge at y 150.
    /// </summary>
    private static readonly Vector2 OffButton = new(270, 500);

    private static (GameHost host, ClickCounter counter) Load()
    {
        var host = TestHost.WithScene(Scene);
        host.StepFrames(1);
        return (host, host.Find("Listener").GetComponent<ClickCounter>()!);
    }

    /// <summary>
    /// Takes three frames: pressed, held, released. The middle frame runs even without a move, so
    /// the pointer is always held for one frame before it goes up.
    /// </summary>
    private static void Tap(GameHost host, Vector2 at, Vector2? releaseAt = null)
    {
        host.Pointer.Press(at);
        host.Step();
        // The pointer moves while still down, so the press belongs to one place and the release to
        // another.
        if (releaseAt is { } r) host.Pointer.MoveTo(r);
        host.Step();
        host.Pointer.Release();
        host.Step();
    }

    [Fact]
    public void Button_Clicks_AndKeepsThePressFromTheGame_WhenTappedOnIt()
    {
        var (host, counter) = Load();
        Tap(host, OnButton);
        Assert.Equal(1, counter.clicks);
        Assert.Empty(counter.firePhases);
    }

    [Fact]
    public void Button_ClicksFromItsLabel_BecauseThePressBubblesUp()
    {
        var (host, counter) = Load();
        // Pixel (190, 60) is 20 in from the button's left edge and 10 above its bottom. The label
        // has no click handler of its own, so the count can only rise through its parent.
        Tap(host, new Vector2(190, 60)); // near the corner, still on the label that fills the button
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void Button_DoesNotClick_WhenReleasedOutside_AndTheGameStillNeverSeesThePress()
    {
        var (host, counter) = Load();
        Tap(host, OnButton, releaseAt: OffButton);
        Assert.Equal(0, counter.clicks);
        // Who gets the press is settled when it goes down: leaving the button cancels the click
        // but does not hand the rest of the press to the game.
        Assert.Empty(counter.firePhases);
    }

    [Fact]
    public void PressOutsideButtons_GoesToTheGameActions()
    {
        var (host, counter) = Load();
        // The reverse drag: the press starts on empty screen, so the game keeps all three phases,
        // and ending on the button is not enough for a click.
        Tap(host, OffButton, releaseAt: OnButton);
        Assert.Equal(0, counter.clicks);
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled], counter.firePhases);
    }

    /// <summary>
    /// Three ways to switch the button off: its own flag, a CanvasGroup on the same object, and
    /// disabling the component. The Image stays under the pointer in each case, so a graphic alone
    /// does not keep a press from the game.
    /// </summary>
    [Theory]
    [InlineData("interactable")]
    [InlineData("group")]
    [InlineData("disabled")]
    public void Button_RefusesClicks_WhenNotInteractable_AndThePressGoesToTheGame(string how)
    {
        var (host, counter) = Load();
        var button = host.Find("Canvas/Start");
        switch (how)
        {
            case "interactable": button.GetComponent<Button>()!.interactable = false; break;
            case "group": button.AddComponent<CanvasGroup>().interactable = false; break;
            case "disabled": button.GetComponent<Button>()!.enabled = false; break;
        }
        // Gives the change a frame of its own before the pointer goes down.
        host.Step();
        Tap(host, OnButton);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(3, counter.firePhases.Count);
    }

    [Fact]
    public void Button_IsTintedWhileHeld_AndGreyWhenNotInteractable()
    {
        var (host, _) = Load();
        var button = host.Find("Canvas/Start").GetComponent<Button>()!;
        var image = host.Find("Canvas/Start").GetComponent<Image>()!;
        // A function and not a stored number, because each Step moves the frame count on and
        // DrawColor is asked for the current frame.
        int Frame() => Time.frameCount;
        host.Step();
        Assert.Equal(image.color, image.DrawColor(Frame(), 1f));

        host.Pointer.Press(OnButton);
        host.Step();
        // Read before the release, while the pointer is still down on the button.
        Assert.True(button.isPressed);
        Assert.Equal(image.color * button.pressedColor, image.DrawColor(Frame(), 1f));
        host.Pointer.Release();
        host.Step();

        // The release has already had its frame, so the colour checked next cannot be a leftover
        // of the pressed tint.
        button.interactable = false;
        host.Step();
        Assert.Equal(image.color * button.disabledColor, image.DrawColor(Frame(), 1f));
    }

    [Fact]
    public void ElementOnTop_HidesTheButtonBelow()
    {
        var (host, counter) = Load();
        // Cover is a later sibling of Start and stretches over the whole canvas. Once active it
        // takes the hit, and having no Button it lets the press go on to the game.
        host.FindInactive("Canvas/Cover").SetActive(true);
        host.Step();
        Tap(host, OnButton);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(3, counter.firePhases.Count);

        // The cover stays active and visible, but no longer counts as a hit, so the same tap now
        // reaches the button.
        host.Find("Canvas/Cover").GetComponent<Image>()!.raycastTarget = false;
        Tap(host, OnButton);
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void ClickHandler_RunsBeforeTheFramesUpdate()
    {
        // Adds one more root object to the scene. The line break must be given because a raw
        // string ends without one.
        var host = TestHost.WithScene(Scene + "\n" + """
            - name: Probe
              components:
                - FrameProbe
            """);
        host.StepFrames(1);
        var probe = host.Find("Probe").GetComponent<FrameProbe>()!;
        host.Find("Canvas/Start").GetComponent<Button>()!.onClick.AddListener(() => probe.clickedInFrame = Time.frameCount);
        Tap(host, OnButton);
        Assert.Contains(probe.clickedInFrame, probe.updatesAfterClick);
    }
}

public sealed class FrameProbe : Script
{
    /// <summary>
    /// No frame has the number -1, so updates before the click record nothing.
    /// </summary>
    public int clickedInFrame = -1;
    public readonly List<int> updatesAfterClick = new();

    protected override void Update()
    {
        // Adds the frame only if the click has already been noted in it. Were Update to run before
        // the click handler, the numbers would never match and the list would stay empty.
        if (clickedInFrame == Time.frameCount) updatesAfterClick.Add(Time.frameCount);
    }
}
