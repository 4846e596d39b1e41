using HoleTown.Platform;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Result;

/// <summary>The real first stage, headless, with the ad service scripted.</summary>
internal static class StageFixture
{
    public static GameHost Load(out GameManager gm, AdScript? ads = null, string scene = "stage01", string? assets = null, string? dataDir = null)
    {
        var host = GameTestHost.Create(dataDir, assets);
        host.MakeCurrent();
        AdMediation.Agent.script = ads ?? new AdScript();
        host.LoadScene(scene);
        gm = host.Manager();
        host.Step();
        return host;
    }

    /// <summary>Clicks a button the way a finger does: down in one frame, up in the next.</summary>
    public static void Press(this GameHost host, Button button)
    {
        Assert.True(button.gameObject.activeInHierarchy, button.name + " is not on the screen");
        Assert.True(button.IsInteractable(), button.name + " is not interactable");
        var rt = (RectTransform)button.transform;
        host.Step();
        host.Pointer.Press(rt.screenCenter);
        host.Step();
        host.Pointer.Release();
        host.Step();
    }

    /// <summary>Ends the play as the timer does: the play starts and its time runs out at once.</summary>
    public static void TimeOut(this GameHost host, GameManager gm)
    {
        var io = gm.work.io;
        gm.SetIoPartState(IoPartState.Play);
        io.timer = 0.001f;
        host.Step();
    }

    public static ResultUI ResultUI(this GameManager gm) => gm.work.io.uiResult ?? throw new Xunit.Sdk.XunitException("no ResultUI registered");

    public static HoleTown.Game.Result Result(this GameManager gm) => gm.work.io.csResult ?? throw new Xunit.Sdk.XunitException("no Result registered");
}
