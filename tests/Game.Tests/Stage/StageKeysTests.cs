using System.Numerics;
using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The real first stage played with keys and a gamepad: the hole's lever, the pre-start panel and the panels over it.</summary>
public class StageKeysTests
{
    private GameHost Stage01(out GameManager gm)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        gm = host.Manager();
        host.Step();
        return host;
    }

    /// <summary>Pushes the lever right one way or another: "pointer" drags 5 pixels (the full lever), the rest hold a key, a pad button or the stick.</summary>
    private static void PushRight(GameHost host, string how, float stick)
    {
        switch (how)
        {
            case "pointer":
                host.Pointer.Press(270, 300);
                host.Step();
                host.Pointer.MoveTo(270 + 54, 300);   // full lever: a tenth of the 540-wide screen
                break;
            case "stick": host.Gamepad.LeftStick = new Vector2(stick, 0); break;
            case "DPadRight": host.Gamepad.Hold(PadButton.DPadRight); break;
            default: host.Keyboard.Hold(Enum.Parse<Key>(how)); break;
        }
    }

    private static void LetGo(GameHost host)
    {
        host.Pointer.Release();
        host.Keyboard.ReleaseAll();
        host.Gamepad.ReleaseAll();
    }

    /// <summary>How far the hole moves in half a second of a steady push, and the lever then.</summary>
    private (float dx, Vector3 lever) Run(string how, float stick = 1f)
    {
        using var host = Stage01(out var gm);
        gm.SetIoPartState(IoPartState.Play);
        host.Step();
        var move = The<HoleMove>();
        PushRight(host, how, stick);
        host.StepFrames(3);
        float x0 = move.transform.localPosition.X;
        host.StepFrames(30);
        var result = (move.transform.localPosition.X - x0, move.vec);
        Assert.True(gm.work.joystick.disp);               // the on-screen stick shows the lever

        LetGo(host);
        host.Step();
        Assert.Equal(Vector3.Zero, move.vec);              // let go: the lever is zero at once, and the hole stays
        Assert.False(gm.work.joystick.disp);
        float stopped = move.transform.localPosition.X;
        host.StepFrames(10);
        Assert.Equal(stopped, move.transform.localPosition.X);
        return result;
    }

    private static T The<T>() where T : Component => Object.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);

    [Theory]
    [InlineData("Right", 1f, 1f)]
    [InlineData("D", 1f, 1f)]
    [InlineData("DPadRight", 1f, 1f)]
    [InlineData("stick", 1f, 1f)]
    [InlineData("stick", 0.6f, 0.5f)]      // half-way past the dead zone: half the lever, half the speed
    public void KeysAndPad_MoveTheHole_AsThePointersLeverDoes(string how, float stick, float share)
    {
        var (pointerDx, pointerLever) = Run("pointer");
        var (dx, lever) = Run(how, stick);
        Assert.True(pointerDx > 0.3f, $"the pointer moved the hole {pointerDx}");
        Assert.Equal(pointerDx * share, dx, 3);
        Assert.Equal(pointerLever.X * share, lever.X, 4);
        Assert.Equal(0f, lever.Z);
    }

    [Theory]
    [InlineData(Key.Enter, PadButton.None)]
    [InlineData(Key.Space, PadButton.None)]
    [InlineData(Key.None, PadButton.South)]
    public void BeforeTheStart_ArrowsMoveTheFocus_SubmitPressesStart_ThenTheArrowsSteer(Key submit, PadButton pad)
    {
        using var host = Stage01(out var gm);
        var start = host.FindInactive("StageHUD/PreStart/Start").GetComponent<Button>()!;
        var hole = The<HoleMove>().transform;
        var at = hole.localPosition;
        host.Step();
        Assert.True(start.hasFocus);                       // START is the panel's main button

        Tap(host, () => host.Keyboard.Hold(Key.Up), host.Keyboard.ReleaseAll);
        Assert.False(start.hasFocus);                      // up to the upgrades; the hole waits
        Assert.Equal(at, hole.localPosition);
        Tap(host, () => host.Keyboard.Hold(Key.Down), host.Keyboard.ReleaseAll);
        Assert.True(start.hasFocus);

        Tap(host, () => { if (pad != PadButton.None) host.Gamepad.Hold(pad); else host.Keyboard.Hold(submit); },
            () => { host.Gamepad.ReleaseAll(); host.Keyboard.ReleaseAll(); });
        Assert.Equal(IoPartState.Play, gm.work.io.state);

        host.Keyboard.Hold(Key.Up);                        // in play the same key steers
        host.StepFrames(20);
        Assert.True(hole.localPosition.Z > at.Z + 0.1f, $"the hole went from {at} to {hole.localPosition}");
    }

    private static void Tap(GameHost host, Key key) => Tap(host, () => host.Keyboard.Hold(key), host.Keyboard.ReleaseAll);

    /// <summary>Where the focus goes on each Tab.</summary>
    private static List<Button> TabRound(GameHost host, int taps)
    {
        var seen = new List<Button>();
        for (int i = 0; i < taps; i++)
        {
            Tap(host, Key.Tab);
            seen.AddRange(Object.FindObjectsOfType<Button>().Where(b => b.hasFocus));
        }
        return seen;
    }

    [Fact]
    public void TheItemShop_KeepsTabInside_AndEscapeClosesItWithoutPausing()
    {
        using var host = Stage01(out _);
        var menu = The<ItemMenu>();
        var shop = host.FindInactive("StageHUD/ItemMenu/Shop").transform;
        menu.OpenShop();
        host.Step();
        var seen = TabRound(host, 6);
        Assert.Equal(6, seen.Count);
        Assert.All(seen, b => Assert.True(b.transform.IsChildOf(shop), b.name + " is outside the shop"));

        Tap(host, Key.Escape);
        Assert.False(menu.isShopOpen);
        Assert.False(The<PauseMenu>().isPaused);
        Tap(host, Key.Escape);                             // with the shop closed the key pauses as before
        Assert.True(The<PauseMenu>().isPaused);
    }

    [Fact]
    public void AnUpgradeThatCannotBePaid_IsLeftOutOfTheTabOrder()
    {
        using var host = Stage01(out var gm);
        gm.work.io.coin = 0;
        The<UIIOPart>().updateLevels();
        host.Step();
        var upgrades = host.FindInactive("StageHUD/PreStart/Upgrades").transform;
        var seen = TabRound(host, 6);
        Assert.NotEmpty(seen);
        Assert.DoesNotContain(seen, b => b.transform.IsChildOf(upgrades));
    }

    [Theory]
    [InlineData(1.0, Key.Enter, true, "")]                       // SKIP is not the main button: no reward thrown away
    [InlineData(1.0, Key.Space, true, "")]
    [InlineData(1.0, Key.Escape, false, "")]                     // but the back key skips, without the reward
    [InlineData(5.2, Key.Enter, false, "RewardSuccess")]          // played to its end: CLOSE is the main button
    [InlineData(5.2, Key.Space, false, "RewardSuccess")]
    [InlineData(5.2, Key.Escape, false, "RewardSuccess")]
    public void TheVideoStandIn_AnswersTheKeys(double watched, Key key, bool stillShowing, string outcome)
    {
        using var host = Stage01(out _);
        var ad = AdMediation.Agent;
        host.StepUntil(() => ad.IsRewardedVideoAvailable(), 5, "a rewarded video to become ready");
        ad.ShowRewardedVideo();
        host.StepSeconds(watched);
        Tap(host, key);
        host.Step();
        Assert.Equal(stillShowing, ad.isShowingVideo);
        Assert.False(The<PauseMenu>().isPaused);
        if (outcome != "") Assert.True(host.Log.Contains("Reward: " + outcome), "no " + outcome);
        else Assert.False(host.Log.Contains("Reward: Reward"));
    }

    private static void Tap(GameHost host, Action down, Action up)
    {
        down();
        host.Step();
        up();
        host.Step();
    }
}
