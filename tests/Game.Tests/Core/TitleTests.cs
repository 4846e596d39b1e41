/*
 * Checks what the title scene does unasked: it starts analytics, requests the stage the saved
 * level selects and shows the build's version. TitleOver writes a save file into a new data
 * directory before the host starts, and Events reads the analytics file back from such a
 * directory. The chosen stage is taken from the ChangeScene: line in host.Log, which appears in
 * the first frame, a second before the stage itself loads.
 */
using System.Text.Json;
using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Core;

/// <summary>The title screen: analytics, then the stage of the saved level.</summary>
public class TitleTests
{
    /// <summary>
    /// The file holds one JSON object per line, so the names come back in the order written. A line
    /// without an event property throws and fails the test.
    /// </summary>
    private static string[] Events(string dir) =>
        File.ReadAllLines(Path.Combine(dir, Analytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();

    /// <summary>
    /// The callback edits a new record before it is saved, so a test states only the values it
    /// cares about. The caller has to dispose the returned host.
    /// </summary>
    private static GameHost TitleOver(Action<SaveData> save, out string dir)
    {
        dir = GameTestHost.NewDataDir();
        var record = new SaveData();
        save(record);
        Directory.CreateDirectory(dir);
        XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), record);
        return GameTestHost.AtTitle(out _, dir);
    }

    [Fact]
    public void AFreshSave_InitialisesAnalyticsOnTheFirstFrame_AndOpensEntryOne_OneSecondLater()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.AtTitle(out _, dir);
        host.Step();

        Assert.True(Object.FindObjectOfType<Title>()!.AnalyticsInitialized);
        Assert.Equal(new[] { "initialize" }, Events(dir));
        Assert.Equal(1, host.Log.Count("ChangeScene:stage01"));
        // Taken after the step that made the request, so the delay is counted from that frame.
        double asked = Time.time;

        host.StepUntil(() => host.ActiveScene() == "stage01", 2, "stage01 to load");
        Assert.InRange(Time.time - asked, 1.0, 1.0 + 2.0 / 60 + 1e-4);
        Assert.Equal(1, host.Log.Count("ChangeScene:"));
        // The stage gets two frames to write its progression event.
        host.StepFrames(2);
        Assert.Equal(new[] { "initialize", "progression" }, Events(dir));
    }

    /// <summary>
    /// The list has stages at entries 1 to 10. Level 3 picks its own entry, 11 and 40 lie past the
    /// end and may give any of the ten, hence null, and 0 opens stage01 and not the unused entry 0.
    /// </summary>
    [Theory]
    [InlineData(3, "stage03")]
    [InlineData(11, null)]
    [InlineData(40, null)]
    [InlineData(0, "stage01")]
    public void TheSavedLevel_ChoosesTheStage_ARandomOneFromEntryOnePastTheList(int level, string? scene)
    {
        using var host = TitleOver(s => s.Level = level, out _);
        host.Step();
        // Single also fails if the first frame logged more than one change; the range cuts off the
        // prefix and leaves the scene name.
        var change = host.Log.Entries.Single(e => e.Message.StartsWith("ChangeScene:", StringComparison.Ordinal)).Message["ChangeScene:".Length..];
        if (scene is not null) Assert.Equal(scene, change);
        else Assert.Matches("^stage(0[1-9]|10)$", change);
    }

    [Fact]
    public void EachTrackingAnswer_InitialisesAnalytics()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.AtTitle(out _, dir);
        var title = Object.FindObjectOfType<Title>()!;
        ITrackingAuthorizationListener listener = title;
        // No frame is stepped in this test, so the title's own start adds no event. Each of the
        // four answers writes one, even when analytics is already initialised.
        listener.OnTrackingNotDetermined();
        listener.OnTrackingRestricted();
        listener.OnTrackingDenied();
        listener.OnTrackingAuthorized();

        Assert.True(title.AnalyticsInitialized);
        Assert.Equal(4, Events(dir).Count(e => e == "initialize"));
    }

    [Fact]
    public void TheCorner_ShowsTheBuildsVersion_WhichAlsoHeadsTheLog()
    {
        using var host = GameTestHost.Create(version: "1.4-2-gabc1234-dirty");
        host.LoadScene("Title");
        host.Step();
        var label = Object.FindObjectOfType<VersionLabel>()!.GetComponent<Text>()!;
        Assert.Equal("1.4-2-gabc1234-dirty", label.text);
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal("HoleTown 1.4-2-gabc1234-dirty", host.Log.Entries[0].Message);
    }
}
