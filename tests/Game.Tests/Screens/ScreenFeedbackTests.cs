/*
 * Runs real scenes in a headless-style host, steps its clock by frames or seconds, and reads from
 * the scene's objects whether hints, planks and gain labels are active. Each test builds its own
 * host, loads a scene, and then sets the game's work state directly or calls a click handler
 * instead of playing through. A change to that state shows in the interface after a later step, so
 * every check follows one.
 */
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Screens;

/// <summary>What the screens say about themselves: the steering hint, the result's planks, a new building's gift.</summary>
public class ScreenFeedbackTests
{
    /// <summary>A host over a data folder of its own (the test's scratch folders go when it ends).</summary>
    private static GameHost NewHost(string? dir = null) => GameTestHost.Create(dir);

    /// <summary>
    /// Both cases share one path: with a drag the label must be gone 0.1 s later, without one after
    /// 4.1 s. Ending the drag must not bring it back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSteeringHint_ShowsOnlyOnceThePlayRuns_UntilTheFirstDragOrAFewSeconds(bool drag)
    {
        using var host = NewHost();
        host.LoadScene("stage01");
        var gm = host.Manager();
        host.StepSeconds(1);
        var label = host.FindInactive("StageHUD/PlayHint/Label");
        Assert.False(label.activeSelf);                     // dragging does nothing yet
        Object.FindObjectOfType<UIIOPart>()!.OnClickStart();
        host.StepFrames(2);
        Assert.True(label.activeSelf);
        if (drag) gm.work.joystick.disp = true;
        host.StepSeconds(drag ? 0.1 : 4.1);
        Assert.False(label.activeSelf);
        gm.work.joystick.disp = false;
        host.StepSeconds(1);
        Assert.False(label.activeSelf);                     // once per play
    }

    [Fact]
    public void AResultShelfsPlank_ShowsWithTheFirstObjectOfItsKind()
    {
        // Setting the state and activating the result by hand skips playing the stage. The crate's
        // plank is the control: waking a cone must leave it hidden.
        using var host = NewHost();
        host.LoadScene("stage01");
        var gm = host.Manager();
        host.Step();
        var io = gm.work.io;
        io.state = IoPartState.ResultEvent;
        io.result!.SetActive(true);
        host.StepFrames(2);
        var cones = host.FindInactive("Result/Result_Cone");
        var plank = cones.transform.Find("Plank")!.gameObject;
        Assert.False(plank.activeSelf);
        Assert.False(host.FindInactive("Result/Result_Crate/Plank").activeSelf);
        cones.transform.Find("Cone (shelf 1)")!.gameObject.SetActive(true);
        host.Step();
        Assert.True(plank.activeSelf);
        Assert.False(host.FindInactive("Result/Result_Crate/Plank").activeSelf);
    }

    [Fact]
    public void OnTheFirstVisitAfterAClear_TheCountersShowWhatTheNewBuildingStillBrings()
    {
        // The save has to be in the folder before the host is created over it; a cleared level
        // with Level at 2 brings up the new building's gift.
        var dir = Town.TownHost.DataDirWith(s => { s.LevelClear = true; s.Level = 2; });
        using var host = NewHost(dir);
        host.LoadScene("City01");
        host.StepFrames(2);
        var gain = host.FindInactive("TownHUD/Top/Coins/Gain");
        var city = host.Manager().work.city;
        // from the first frames on, before the building has risen and while the counters still read 0
        Assert.Equal(0, city.coin);
        // The label holds what is still to come, 100 less the coins counted so far: "+100" at 0
        // coins, "+60" at 40, and hidden at 100.
        Assert.True(gain.activeSelf);
        Assert.Equal("+100", gain.GetComponentInChildren<Text>()!.text);
        Assert.Equal("+6", host.FindInactive("TownHUD/Top/People/Gain").GetComponentInChildren<Text>()!.text);
        host.StepSeconds(2.8);
        Assert.Equal("+" + (100 - city.coin), gain.GetComponentInChildren<Text>()!.text);
        host.StepUntil(() => city.coin == 100, 20, "the town's coins to reach 100");
        host.Step();
        Assert.False(gain.activeSelf);
        Assert.False(host.FindInactive("TownHUD/Top/People/Gain").activeSelf);
    }
}
