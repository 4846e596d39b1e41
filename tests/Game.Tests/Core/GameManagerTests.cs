/*
 * Drives GameManager through a headless host: its creation and staged start, the scene changes it
 * accepts, delays or refuses, the stages it replaces when the build lacks them, its debug overlay
 * and its static helpers. Tests begin at the title scene or load a small one in which InitCaller
 * obtains the manager. Outcomes are read from the manager, the active scene and host.Log, whose
 * messages are matched as text, so rewording a log line can break a test. The title asks for a
 * scene change by itself once frames run, which matters to any test that makes its own request.
 */
using HoleTown.Platform;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Game.Tests.Core;

public class GameManagerTests
{
    [Fact]
    public void TitleScene_CreatesTheManagerFromItsTemplate_WhichStartsOverTwoFrames()
    {
        using var host = GameTestHost.AtTitle(out var gm);

        Assert.Equal("GameManager", gm.name);
        Assert.Equal("Title", gm.SceneName);
        Assert.NotNull(gm.data);
        Assert.Equal("data/GameData.yaml", gm.data.assetPath);
        Assert.Equal("8f3c2a91d", gm.AppKey);
        Assert.Equal(AdMediation.Agent.appKey, gm.AppKey);
        // Up to here no frame has been stepped by the test: data, key and save file are ready
        // after loading, but the manager does not yet count as initialised.
        Assert.False(gm.IsInitialized);
        Assert.False(InputQueries.multiTouchEnabled);
        Assert.True(host.Log.IndexOf("user awake") < host.Log.IndexOf("savefile: "));

        host.Step();
        // Sitting in this scene is what lets the manager outlive the scene changes tested further
        // down.
        Assert.Equal("DontDestroyOnLoad", gm.gameObject.scene.name);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(gm.IsInitialized);
        Assert.False(AdMediation.Agent.tracksNetworkState);

        host.Step();
        // The ad settings arrive in the second step, and the flag follows one step after them.
        Assert.True(AdMediation.Agent.tracksNetworkState);
        Assert.Equal("true", AdMediation.Agent.GetMetaData("AdMob_TFUA"));
        Assert.False(gm.IsInitialized);

        host.Step();
        Assert.True(gm.IsInitialized);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// A new manager must carry nothing over from an earlier run: state None, empty lists, counters
    /// at zero and no ad ready.
    /// </summary>
    [Fact]
    public void AFreshManager_HoldsAFreshStateRecord()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        var w = gm.work;

        Assert.Equal((IoPartState.None, SceneType.None), (w.io.state, w.sceneType));
        Assert.Empty(w.io.dropItemList);
        Assert.Empty(w.io.arragmentItem);
        Assert.Empty(w.io.placedMax);
        Assert.Equal(0, w.io.level + w.io.coin + w.io.points + w.io.dropItems + w.io.allItems + w.io.holeExp + w.io.nowHoleLevel
                         + w.io.playCount + w.io.gem + w.io.spSizeLevelUp + w.io.spSpeedUpCount + w.io.resultItems);
        Assert.Equal(0f, w.io.timer + w.io.limitTime + w.io.holeScale + w.io.holeSpeed + w.io.holeGageRange + w.m2sMagnification);
        Assert.Equal(0, w.city.coin + w.city.people + w.city.level + w.city.levelPlayCount + w.city.buyObjID + w.city.unlockObjID);
        Assert.Equal("", w.city.shopPopup.name + w.city.nextPopup.name);
        Assert.Null(w.io.uiRevive);
        Assert.False(gm.ads.reward.enableReward || gm.ads.banner.available);
    }

    [Fact]
    public void ComponentsCallingInit_InTheSameScene_ShareOneManager()
    {
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Two", """
              - name: A
                components: [ InitCaller ]
              - name: B
                components: [ InitCaller ]
            """);
        host.Step();

        var a = host.Find("A").GetComponent<InitCaller>()!.got;
        var b = host.Find("B").GetComponent<InitCaller>()!.got;
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Single(HoleTown.Engine.Core.Object.FindObjectsOfType<GameManager>());
        // A second manager that was created and then destroyed would escape the object search
        // above; a single awake line speaks against that too.
        Assert.Equal(1, host.Log.Count("user awake"));
    }

    [Fact]
    public void ChangeScene_TwiceWithinOneSecond_AcceptsTheFirst_AndLoadsItOneSecondLater()
    {
        // not the title, which asks for its own scene change at once
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Start", "  - name: A\n    components: [ InitCaller ]\n");
        var gm = host.Manager();
        host.AddScene("Other", "format: 1\nobjects: []\n");
        // Three frames are what the manager needs to become initialised.
        host.StepFrames(3);

        float asked = Time.time;
        Assert.True(gm.ChangeScene("Other"));
        host.StepSeconds(0.5);
        // The build does have TestReset, so the refusal comes from the change still pending and
        // not from the name.
        Assert.False(gm.ChangeScene("TestReset"));

        host.StepUntil(() => host.ActiveScene() != "Start", 2.0, "the game to leave the Start scene");
        float loadedAt = Time.time;
        Assert.Equal("Other", host.ActiveScene());
        // No earlier than one second, and no later than two frames of 1/60 second beyond it, with
        // a little room for rounding.
        Assert.InRange(loadedAt - asked, 1.0f, 1.0f + 2f / 60f + 1e-4f);
        // Long enough for a second change to have loaded if the refused request had only been put
        // off.
        host.StepSeconds(1.5);
        Assert.Equal("Other", host.ActiveScene());
        Assert.Equal(1, host.Log.Count("ChangeScene:"));
        Assert.True(host.Log.Contains("OnSceneUnloaded: Start"));
        // the manager survived, and takes the next request
        Assert.Same(gm, host.Manager());
        Assert.True(gm.ChangeScene("Title"));
    }

    /// <summary>
    /// Stage data with gaps: entries 1 and 3 exist in the build, 2 and 4 do not. Entry 0 is unknown
    /// to the build as well, which shows whether a check wrongly includes it.
    /// </summary>
    private static string DataWithMissingStages() => GameTestHost.AssetsWith(("data/GameData.yaml", GameTestHost.DataWith(
        "[unused, stage01, stage02, stage03, stage04, stage05, stage06, stage07, stage08, stage09, stage10]",
        "[NoSuchScene, stage01, Missing, stage03, AlsoMissing]")));

    [Fact]
    public void SceneListCheck_LogsEveryMissingStage_FromEntryOneOn_AndTheStartGoesOn()
    {
        using var host = GameTestHost.Create(assets: DataWithMissingStages());
        host.LoadScene("Title");
        host.Step();

        // In list order, and without NoSuchScene from entry 0. Comparing the whole list also rules
        // out other errors in the first frame.
        Assert.Equal(
            new[] { "data > iOScneNames: Not found SceneName -> Missing", "data > iOScneNames: Not found SceneName -> AlsoMissing" },
            host.Log.Errors.Select(e => e.Message));
        // A fresh save starts at level 1, whose stage exists, so the gaps further on do not stop
        // the game.
        host.StepUntil(() => host.ActiveScene() == "stage01", 2, "stage01 to load");
    }

    [Fact]
    public void Validate_WarnsOfEveryMissingStage_AtItsEntry_WithoutAnError()
    {
        using var host = GameTestHost.Create(assets: DataWithMissingStages());
        var found = host.Validate();

        Assert.DoesNotContain(found, e => !e.IsWarning);
        // The scene name stands between the first pair of single quotes in the message, so
        // splitting at the quote leaves it at index 1.
        Assert.Equal(["Missing", "AlsoMissing"], found.Where(e => e.File.EndsWith("GameData.yaml", StringComparison.Ordinal))
            .Select(e => e.Message.Split('\'')[1]));
    }

    /// <summary>
    /// Level 1 exists and needs no substitute. Level 2 is missing and moves on to entry 3. Level 4
    /// is the last entry, so the search wraps round, and it resumes at entry 1 and not at 0.
    /// </summary>
    [Theory]
    [InlineData(1, "stage01", null)]
    [InlineData(2, "stage03", "stage 2 ('Missing') is not in assets/build.yaml; stage 3 ('stage03') is played instead")]
    [InlineData(4, "stage01", "stage 4 ('AlsoMissing') is not in assets/build.yaml; stage 1 ('stage01') is played instead")]
    public void AMissingStage_GivesWayToTheNextOneTheBuildHas_SaidOnce_AndNeverAskedForAgain(int level, string opened, string? error)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        // Written before the host is created, so that the manager finds this level when it loads
        // the save.
        XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), new SaveData { Level = level });
        using var host = GameTestHost.Create(dir, DataWithMissingStages());
        host.LoadScene("Title");
        host.StepSeconds(1.5);   // the title asks every frame until the scene changes

        Assert.Equal(opened, host.ActiveScene());
        Assert.Equal(1, host.Log.Count("ChangeScene:"));
        // Sets aside the errors of the start-up list check, which these data always cause, and
        // keeps those about the replaced stage.
        var errors = host.Log.Errors.Where(e => !e.Message.StartsWith("data > iOScneNames: Not found", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(error is null ? [] : new[] { "data > iOScneNames: " + error }, errors);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void ChangeScene_ToASceneTheBuildLacks_IsRefused_WithOneError()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        Assert.False(gm.ChangeScene("Missing"));
        // Refused again, but the log still ends up with only one error for this name.
        Assert.False(gm.ChangeScene("Missing"));
        host.StepSeconds(1.5);

        // a refused change leaves none pending: the title's own goes ahead
        Assert.Equal("stage01", host.ActiveScene());
        Assert.Single(host.Log.Errors, e => e.Message == "ChangeScene: assets/build.yaml lists no scene named 'Missing'; the change is dropped");
        Assert.Equal(0, host.Log.Count("ChangeScene:Missing"));
    }

    [Fact]
    public void SceneListCheck_OfTheShippedData_FindsEveryStageInTheBuild()
    {
        using var host = GameTestHost.Create();
        host.LoadScene("Title");

        // Shows that the build's scene list was really read; without it, the missing errors below
        // would prove little.
        Assert.True(host.Log.Contains("add scene name: Assets/_Vellomardinash/Scenes/stage10.yaml"));
        // entry 0 ("unused") is not a stage and is not looked for
        Assert.DoesNotContain(host.Log.Errors, e => e.Message.StartsWith("data > iOScneNames: Not found SceneName", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of the cuts shows in two cases. "Big Tree(Clone)" loses everything from the blank
    /// and leaves "Big"; "Lamp(1) (2)" first becomes "Lamp(1)" and then "Lamp". A name that begins
    /// with a parenthesis leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("Car (3)", "Car")]
    [InlineData("Tree(Clone)", "Tree")]
    [InlineData("Bench", "Bench")]
    [InlineData("(Clone)", "")]
    [InlineData("Big Tree(Clone)", "Big")]
    [InlineData("Lamp(1) (2)", "Lamp")]
    [InlineData("", "")]
    public void ItemSmartName_CutsAtTheFirstBlankThenAtTheFirstParenthesis(string name, string expected) =>
        Assert.Equal(expected, GameManager.ItemSmartName(name));

    [Fact]
    public void DebugOverlay_StartsClosed_AndTogglesWithItsCaption()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        // A closed window is an inactive object, so it has to be looked up with FindInactive.
        var window = host.FindInactive("GameManager/Canvas/DebugTopWindow");
        var caption = host.FindInactive("GameManager/Canvas/DebugButton/Caption").GetComponent<Text>()!;
        Assert.False(window.activeSelf);
        Assert.Equal("<", caption.text);

        gm.DebugMenuOnOff();
        Assert.True(window.activeSelf);
        Assert.Equal(">", caption.text);

        gm.DebugMenuOnOff();
        Assert.False(window.activeSelf);
        Assert.Equal("<", caption.text);
    }

    [Fact]
    public void FrameRateSampler_WritesTheRateEveryQuarterSecond_AndTheFrameStepLeavesTheReadout()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        var fps = host.FindInactive("GameManager/Canvas/DebugTopWindow/Fps").GetComponent<Text>()!;
        // Nearly half a second of frames without a call to DebugUpdate: stepping alone must not
        // write the readout.
        host.StepFrames(29);
        Assert.Equal("-- fps", fps.text);

        // the first sample counts one frame over the half second since start
        host.Step();
        gm.DebugUpdate();
        Assert.Equal("02.00 fps", fps.text);
        // Fourteen frames are about 0.233 seconds, just short of the quarter, so the old text
        // stays. The fifteenth completes it, and 15 frames in 0.25 seconds give 60.
        for (int i = 0; i < 14; i++) { host.Step(); gm.DebugUpdate(); }
        Assert.Equal("02.00 fps", fps.text);
        host.Step();
        gm.DebugUpdate();
        Assert.Matches(@"^(59\.9\d|60\.0\d) fps$", fps.text);
    }

    [Fact]
    public void GlobalParamTable_ReadsAbsentForAMissingKey_AndOverwrites()
    {
        using var host = GameTestHost.AtTitle(out var gm);

        Assert.Null(gm.GlobalParamTable("k"));
        gm.GlobalParamTable("k", 1);
        // The second write also changes the type, from a number to a string, so a key is not tied
        // to the kind of value it first held.
        gm.GlobalParamTable("k", "two");
        Assert.Equal("two", gm.GlobalParamTable("k"));
    }

    [Fact]
    public void AdditiveScenes_WaitForAPendingUnload()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        host.AddScene("Extra", "format: 1\nobjects:\n  - name: ExtraRoot\n");
        host.Step();

        // Also true when nothing has been unloaded yet: it means that no unload is pending.
        Assert.True(gm.IsUnloadedScene());
        Assert.True(gm.AddScene("Extra"));
        host.Step();
        Assert.NotNull(GameObject.Find("ExtraRoot"));

        gm.UnLoadSceneAsync("Extra");
        // The unload finishes only in the next step. Until then the manager reports it as pending
        // and refuses to add a scene, even the same one.
        Assert.False(gm.IsUnloadedScene());
        Assert.False(gm.AddScene("Extra"));
        host.Step();
        Assert.True(gm.IsUnloadedScene());
        Assert.Null(GameObject.Find("ExtraRoot"));
        Assert.True(host.Log.Contains("OnSceneUnloaded: Extra"));
        // Adding and removing the extra scene never replaced the active one.
        Assert.Equal("Title", host.ActiveScene());
    }

    [Fact]
    public void TreeUtilities_ReachEveryDescendant_InactiveOnesIncluded()
    {
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Tree", """
              - name: Root
                components: [ BoxCollider ]
                children:
                  - name: Sleeping
                    active: false
                    children:
                      - name: Deep
                        components: [ BoxCollider ]
                  - name: Bare
            """);
        var root = host.Find("Root");
        var deep = host.FindInactive("Root/Sleeping/Deep");
        var bare = host.FindInactive("Root/Bare");

        GameManager.SetLayers(root, 5);
        Assert.Equal((5, 5, 5), (root.layer, deep.layer, bare.layer));

        // Bare has no collider, so the walk has to pass over objects without one.
        GameManager.ColliderEnabled(root, false);
        Assert.False(root.GetComponent<BoxCollider>()!.enabled);
        Assert.False(deep.GetComponent<BoxCollider>()!.enabled);

        GameManager.SetActives(root, true);
        // True only if Deep and each object above it is active, so Sleeping, inactive in the
        // scene, must have been switched on as well.
        Assert.True(deep.activeInHierarchy);
        GameManager.SetActives(root, false);
        // Looks at activeSelf because an inactive root alone would already make its children
        // inactive in the hierarchy; here each object's own flag must be off.
        Assert.False(deep.activeSelf || bare.activeSelf || root.activeSelf);
    }

    [Fact]
    public void MissingManagerTemplate_StopsTheStart_WithTheFile()
    {
        // A null text takes the template out of the assets.
        using var host = GameTestHost.Create(assets: GameTestHost.AssetsWith(("prefabs/GameManager.yaml", null)));

        // The failure reaches the caller of LoadScene as an exception, and its first error names
        // the file to look for.
        var e = Assert.Throws<ContentException>(() => host.LoadScene("Title"));

        Assert.Equal("assets/prefabs/GameManager.yaml", e.Errors[0].File);
    }
}
