/*
 * Checks that a data asset's own rules, written in CheckContent, are reported at the right place
 * in its YAML file, and that a ContentException gets past the host where other exceptions are
 * logged. The asset tests write data/checked.yaml, then load it through LoadErrors or run Validate
 * on the host. The script tests use Thrower and AwakeThrower, which throw from Update and Awake.
 * The asset and script types at the end are found by the names the YAML gives.
 */
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Engine.Tests.Content;

public class DataCheckTests
{
    /// <summary>
    /// Writes the file before the host is created and makes that host current, because the static
    /// Resources.Load works on the current one. The caller must dispose the host.
    /// </summary>
    private static (GameHost host, string assets) HostWithData(string yaml)
    {
        var assets = TestHost.EmptyAssets();
        Directory.CreateDirectory(Path.Combine(assets, "data"));
        File.WriteAllText(Path.Combine(assets, "data", "checked.yaml"), yaml);
        var host = TestHost.Create(assets: assets);
        host.MakeCurrent();
        return (host, assets);
    }

    private static List<ContentError> LoadErrors(string yaml)
    {
        var (host, _) = HostWithData(yaml);
        using (host)
        {
            var e = Assert.Throws<ContentException>(() => Resources.Load<CheckedAsset>("data/checked.yaml"));
            return e.Errors.ToList();
        }
    }

    [Fact]
    public void Check_ReportsAtTheFieldTheEntryAndTheRecord_ThatBreakARule()
    {
        var errors = LoadErrors("""
            format: 1
            type: CheckedAsset
            limit: -1
            rows:
              - { value: 3 }
              - {}
            widths: [1, -2, 3]
            """);

        Assert.Equal(new[]
        {
            (3, 8, "limit is negative"),
            (6, 5, "rows[1] has no value"),
            (7, 13, "widths[1] is negative"),
        }, errors.Select(e => (e.Line, e.Column, e.Message)));
        Assert.All(errors, e => Assert.EndsWith("/data/checked.yaml", e.File));
    }

    [Fact]
    public void Check_OfAFieldTheFileLeavesOut_PointsAtTheTopOfTheFile()
    {
        var error = Assert.Single(LoadErrors("format: 1\ntype: CheckedAsset\nlimit: 1\nrows: [{ value: 1 }]\n"));
        Assert.Equal((1, 1, "widths needs at least one entry"), (error.Line, error.Column, error.Message));
    }

    [Fact]
    public void Check_DoesNotRun_WhenTheFileDoesNotBind()
    {
        // The file has no widths either, so running the rules would add a second error;
        // Assert.Single shows they did not run.
        var error = Assert.Single(LoadErrors("format: 1\ntype: CheckedAsset\nlimit: many\n"));
        Assert.Contains("expected a whole number", error.Message);
    }

    [Fact]
    public void Check_IsPartOfValidate()
    {
        // Nothing loads the asset here: Validate has to find the file and run its rules by itself.
        var (host, _) = HostWithData("format: 1\ntype: CheckedAsset\nlimit: -5\nwidths: [1]\n");
        using (host)
            Assert.Contains(host.Validate(), e => e.Message == "limit is negative");
    }

    [Fact]
    public void ContentError_InAComponentStep_ReachesTheHost_WhileOtherFaultsAreLogged()
    {
        using var host = TestHost.WithScene("""
              - name: Faulty
                components: [ Thrower ]
            """);
        var thrower = host.Find("Faulty").GetComponent<Thrower>()!;
        // An ordinary exception from Update ends up in the log, and Step returns normally.
        host.Step();
        Assert.Single(host.Log.Errors, e => e.Message.Contains("plain fault", StringComparison.Ordinal));

        thrower.content = true;
        // The same script now throws a ContentException, which must come out of Step with its
        // errors intact.
        var e = Assert.Throws<ContentException>(host.Step);
        Assert.Equal("broken.yaml", e.Errors[0].File);
    }

    [Fact]
    public void ContentError_WhileASceneLoads_StopsTheLoad()
    {
        using var host = TestHost.Create();
        host.AddScene("Broken", "format: 1\nobjects:\n  - name: A\n    components: [ AwakeThrower ]\n");

        Assert.Throws<ContentException>(() => host.LoadScene("Broken"));
    }
}

/// <summary>A data asset with rules of its own.</summary>
public sealed class CheckedAsset : ScriptableObject
{
    public int limit;
    public List<CheckedRow> rows = new();
    public int[] widths = [];

    /// <summary>
    /// Each rule names the object that holds the field, or the array and index, and the check turns
    /// that into a line and column. All rules run, so one load can report several errors.
    /// </summary>
    protected internal override void CheckContent(ContentCheck check)
    {
        if (limit < 0) check.FieldError(this, nameof(limit), "limit is negative");
        // A value left out of the file stays at 0, so 0 counts as missing here.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].value == 0) check.FieldError(rows[i], nameof(CheckedRow.value), $"rows[{i}] has no value");
        if (widths.Length == 0) check.FieldError(this, nameof(widths), "widths needs at least one entry");
        for (int i = 0; i < widths.Length; i++)
            if (widths[i] < 0) check.EntryError(widths, i, $"widths[{i}] is negative");
    }
}

[Serializable]
public sealed class CheckedRow
{
    public int value;
}

/// <summary>
/// Throws on every Update; the flag picks which of the two kinds of exception, so a test can switch
/// between steps.
/// </summary>
public sealed class Thrower : Script
{
    public bool content;

    protected override void Update()
    {
        if (content) throw new ContentException(new ContentError("broken.yaml", 2, 3, "broken"));
        throw new InvalidOperationException("plain fault");
    }
}

/// <summary>
/// Awake runs during LoadScene, so this fails the load itself and not a later step.
/// </summary>
public sealed class AwakeThrower : Script
{
    protected override void Awake() => throw new ContentException(new ContentError("broken.yaml", 1, 1, "broken"));
}
