/*
 * Drives the pause menu with simulated keys, gamepad buttons, button presses and focus changes,
 * and checks what that does to time, the save file and the settings file. Open brings a stage or
 * the town into play, Tap sends one key stroke, and Menu fetches the menu from the game manager to
 * read its state. Every host gets a folder from NewDir, which Dispose deletes after the test.
 * ClosingWindow takes the place of a real window, so that a test can end Run by a close request.
 */
using HoleTown.Game.Tests.Result;
using HoleTown.Game.Tests.Town;
using HoleTown.Platform;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Game.Tests.Desktop;

public sealed class PauseTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs)
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }

    private string NewDir()
    {
        var d = GameTestHost.NewDataDir();
        _dirs.Add(d);
        return d;
    }

    /// <summary>
    /// Returns a running host that the caller disposes. A stage is set to Play by hand, and both
    /// kinds of scene get five frames to settle before a test touches them.
    /// </summary>
    private GameHost Open(string scene, out GameManager gm)
    {
        var dataDir = NewDir();
        if (scene.StartsWith("City", StringComparison.Ordinal))
        {
            var host = TownHost.Open(dataDir);
            host.StepFrames(5);
            gm = host.Manager();
            return host;
        }
        var stage = StageFixture.Load(out gm, dataDir: dataDir);
        gm.SetIoPartState(IoPartState.Play);
        stage.StepFrames(5);
        return stage;
    }

    /// <summary>A key ("Escape") or a gamepad button ("Pad.Start") down in one frame and up in the next.</summary>
    private static void Tap(GameHost host, string key)
    {
        // Cutting four characters turns Pad.Start into Start, the PadButton's name; an unknown
        // name throws here rather than passing as no input.
        if (key.StartsWith("Pad.", StringComparison.Ordinal))
        {
            var b = Enum.Parse<PadButton>(key[4..]);
            host.Gamepad.Hold(b);
            host.Step();
            host.Gamepad.Release(b);
        }
        else
        {
            var k = Enum.Parse<Key>(key);
            host.Keyboard.Hold(k);
            host.Step();
            host.Keyboard.Release(k);
        }
        // The second frame lets the game see the key up, so that a following Tap of the same key
        // counts as a new press.
        host.Step();
    }

    private static PauseMenu Menu(GameManager gm) => gm.GetComponent<PauseMenu>()!;

    [Theory]
    [InlineData("stage01", "Escape")]
    [InlineData("stage01", "Pad.Start")]
    [InlineData("City01", "P")]
    public void PauseKey_StandsTimeStill_AndTheSameKeyResumesIt(string scene, string key)
    {
        using var host = Open(scene, out var gm);
        var menu = Menu(gm);
        Tap(host, key);
        Assert.True(menu.isPaused);
        Assert.True(host.Find("Pause").activeInHierarchy);
        // Taken after the pause has begun, so the frames below must leave both exactly equal, with
        // no tolerance.
        float time = Time.time, timer = gm.work.io.timer;
        host.StepFrames(120);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(time, Time.time);
        Assert.Equal(timer, gm.work.io.timer);

        Tap(host, key);
        Assert.False(menu.isPaused);
        Assert.Equal(1f, Time.timeScale);
        host.StepFrames(60);
        // Sixty frames are about a second of game time, and 0.9 leaves some slack. The stage's
        // timer counts down, so it has to be lower by as much; the town's is not checked.
        Assert.True(Time.time > time + 0.9f);
        if (scene.StartsWith("stage", StringComparison.Ordinal)) Assert.True(gm.work.io.timer < timer - 0.9f);
    }

    [Fact]
    public void PanelButtons_ResumeAndSwitchTheSound_WhichTheSaveFileKeeps()
    {
        using var host = Open("stage01", out var gm);
        Tap(host, "Escape");
        var sound = host.FindInactive("GameManager/Canvas/Pause/Panel/Sound/Label").GetComponent<Text>()!;
        Assert.Equal("SOUND: ON", sound.text);

        host.Press(host.FindInactive("GameManager/Canvas/Pause/Panel/Sound").GetComponent<Button>()!);
        Assert.Equal("SOUND: OFF", sound.text);
        // The raw text is checked as well as the value read back, which pins the element's name
        // and spelling in the file.
        Assert.Contains("<SoundOff>true</SoundOff>", File.ReadAllText(host.SavePath()));
        Assert.True(XmlUtil.Deserialize<SaveData>(host.SavePath())!.SoundOff);
        Assert.True(Sound.muted);   // nothing is heard, although the game still starts each effect once

        host.Press(host.FindInactive("GameManager/Canvas/Pause/Panel/Sound").GetComponent<Button>()!);
        Assert.False(XmlUtil.Deserialize<SaveData>(host.SavePath())!.SoundOff);
        Assert.False(Sound.muted);

        host.Press(host.FindInactive("GameManager/Canvas/Pause/Panel/Resume").GetComponent<Button>()!);
        Assert.False(Menu(gm).isPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Panel_OpensWithResumeFocused_AndTabAndEnterWorkItsButtons()
    {
        using var host = Open("stage01", out var gm);
        Tap(host, "Escape");
        // RESUME has the focus first, so one Tab reaches SOUND; the sound going off below is what
        // proves the starting point.
        Tap(host, "Tab");
        Tap(host, "Enter");
        Assert.True(gm.SaveData.SoundOff);
        Assert.True(Menu(gm).isPaused);
        // MUSIC, FULLSCREEN, GHOST, QUIT, and round to RESUME
        for (int i = 0; i < 5; i++) Tap(host, "Tab");
        Tap(host, "Enter");
        Assert.False(Menu(gm).isPaused);
    }

    [Fact]
    public void InTheTown_ThePanelHasNoGhostSwitch_AndQuitTakesItsPlace()
    {
        using var host = Open("City01", out var gm);
        // Both objects are looked up once and used again after stage01 is loaded, so the test
        // relies on the GameManager's canvas outliving the change of scene.
        var ghost = host.FindInactive("GameManager/Canvas/Pause/Panel/Ghost");
        var quit = (RectTransform)host.FindInactive("GameManager/Canvas/Pause/Panel/Quit").transform;
        Tap(host, "P");
        Assert.False(ghost.activeSelf);
        Assert.Equal(-870f, quit.anchoredPosition.Y);
        Tap(host, "P");

        // a stage's panel has it again, QUIT below it
        host.LoadScene("stage01");
        host.StepFrames(2);
        Tap(host, "Escape");
        Assert.True(ghost.activeInHierarchy);
        Assert.Equal(-1040f, quit.anchoredPosition.Y);
    }

    [Fact]
    public void PauseOverTheItemShop_LeavesTheShopsStopInPlace()
    {
        using var host = Open("stage01", out var gm);
        var shop = Engine.Core.Object.FindObjectOfType<ItemMenu>()!;
        shop.OpenShop();
        // Pause opens and closes while the shop already holds time still. If resuming simply set
        // the scale to 1, the game would run on behind the open shop.
        Tap(host, "Escape");
        Tap(host, "Escape");
        Assert.Equal(0f, Time.timeScale);
        shop.CloseShop();
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("stage01", true)]
    [InlineData("City01", false)]
    public void LosingTheFocus_PausesAStageOnly(string scene, bool pauses)
    {
        using var host = Open(scene, out var gm);
        host.SetFocus(false);
        host.StepFrames(2);
        Assert.Equal(pauses, Menu(gm).isPaused);
        // coming back does not resume by itself: the player does
        host.SetFocus(true);
        host.StepFrames(2);
        Assert.Equal(pauses, Menu(gm).isPaused);
    }

    [Fact]
    public void PauseKey_DoesNothing_OverARewardedVideo_OrAtTheTitle()
    {
        using var host = Open("stage01", out var gm);
        AdMediation.Agent.script = null;
        host.StepUntil(() => AdMediation.Agent.IsRewardedVideoAvailable(), 10, "a rewarded video to become ready");
        AdMediation.Agent.ShowRewardedVideo();
        host.Step();
        Assert.True(AdMediation.Agent.isShowingVideo);
        Tap(host, "Escape");
        Assert.False(Menu(gm).isPaused);

        using var title = GameTestHost.AtTitle(out var titleGm, NewDir());
        title.Step();
        Tap(title, "Escape");
        Assert.False(Menu(titleGm).isPaused);
    }

    [Fact]
    public void ClosingTheWindow_WritesTheSave_AndEndsTheRun()
    {
        using var host = Open("City01", out var gm);
        // Changed in memory only; reading 777 back from the file shows that closing wrote the
        // save.
        gm.SaveData._city.coin = 777;
        var window = new ClosingWindow(closeAfter: 3);
        host.AttachBackend(window);
        // The limit lies 100 frames past the current count, far beyond the close after 3, so the
        // window is what ends the run.
        host.Run(maxFrames: host.Frame + 100);
        Assert.Equal(3, window.Frames);
        Assert.Equal(777, XmlUtil.Deserialize<SaveData>(host.SavePath())!._city.coin);
    }

    [Fact]
    public void FullscreenKeys_SwitchTheSettingInAnyScene_AndWriteTheSettingsFile()
    {
        using var host = GameTestHost.AtTitle(out _, NewDir());
        host.Step();
        Tap(host, "F11");
        Assert.True(Engine.Core.Desktop.fullscreen);
        Assert.Contains("fullscreen = true", File.ReadAllText(Path.Combine(Application.persistentDataPath, DesktopSettings.FileName)));
        // Alt stays down around the whole Tap, so Enter arrives as Alt+Enter, the second way to
        // switch.
        host.Keyboard.Hold(Key.LeftAlt);
        Tap(host, "Enter");
        host.Keyboard.Release(Key.LeftAlt);
        Assert.False(Engine.Core.Desktop.fullscreen);
    }
}

/// <summary>A window that the player closes after a few frames.</summary>
internal sealed class ClosingWindow(int closeAfter) : IHostBackend
{
    public int Frames { get; private set; }
    /// <summary>
    /// Frames grows in EndFrame, so with closeAfter 3 this turns true once the third frame is over,
    /// and a fourth must not start.
    /// </summary>
    public bool CloseRequested => Frames >= closeAfter;
    public (int width, int height) ScreenSize => (540, 960);
    public bool Paused => false;
    /// <summary>
    /// A fixed step instead of the clock, so that a run does not depend on the machine's speed.
    /// </summary>
    public double BeginFrame(int targetFrameRate) => 1.0 / 60.0;
    public (System.Numerics.Vector2 position, bool pressed) ReadPointer() => default;
    public void Render() { }
    public void EndFrame() => Frames++;
    public void Dispose() { }
}
