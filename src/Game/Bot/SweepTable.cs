using System.Globalization;
using System.Text.RegularExpressions;
namespace HoleTown.Game.Bot;

/// <summary>How hard the hole is driven across an object: a share of the full lever, with running speed items.</summary>
public readonly record struct SweepLever(string Name, float Share, int SpeedItems)
{
    public static readonly SweepLever[] All =
    [
        new("full", 1f, 0),
        new("half", 0.5f, 0),
        new("full, 2 speed items", 1f, 2),
    ];
}

/// <summary>How an object compares with the hole.</summary>
public enum SweepFit
{
    /// <summary>It drops in flat: it must be swallowed.</summary>
    Fits,

    /// <summary>Wider than the hole, but it can tip in end first when its centre of mass passes over: either outcome is fair.</summary>
    Tight,

    /// <summary>It cannot pass in any way: it must be left on the ground.</summary>
    Wide,
}

/// <summary>The crossings of one object kind at one hole level and lever, and what became of them.</summary>
public sealed record SweepRow(string Kind, int Level, float HoleSize, float Footprint, SweepFit Fit, SweepLever Lever, int Crossed, int Swallowed, int ThroughGround, float MostShoved)
{
    public bool Fits => Fit == SweepFit.Fits;
}

/// <summary>
/// For every object kind of the stages and every hole level, the hole is driven through the object at full and
/// half lever (and at full lever with two speed items), through its centre and off-centre, each crossing on a
/// stage of its own: a wide bare ground with only that object on it. Objects that fit must be swallowed; those
/// that do not must be left on the ground; none may sink into solid ground.
/// </summary>
public sealed partial class SweepTable
{
    private readonly GameHost _host;
    private readonly string _baseScene;

    /// <param name="host">A host over the game's content.</param>
    /// <param name="stageText">A stage scene to take the ground, hole and HUD from (its objects are left out).</param>
    public SweepTable(GameHost host, string stageText)
    {
        _host = host;
        _baseScene = Bare(stageText);
    }

    /// <summary>The templates of what the hole can swallow in these stage scenes, in order of first use (gems left out).</summary>
    public static List<string> Kinds(IEnumerable<string> stageTexts)
    {
        var kinds = new List<string>();
        foreach (var text in stageTexts)
            foreach (Match m in TemplateLine().Matches(text))
            {
                var kind = m.Groups[1].Value;
                if (kind != "Gem" && !kinds.Contains(kind)) kinds.Add(kind);
            }
        return kinds;
    }

    /// <summary>
    /// The rows for one kind: every level where it fits, at each lever, through its centre and at the widest
    /// offset that keeps it whole over the opening on either side; the largest level where it could only tip in;
    /// and the largest level where it cannot pass at all. <paramref name="levels"/> limits the levels tried (null: all).
    /// </summary>
    public List<SweepRow> Sweep(string kind, IReadOnlyCollection<int>? levels = null, IReadOnlyList<SweepLever>? levers = null)
    {
        var rows = new List<SweepRow>();
        var sizes = HoleSizes();
        var (footprint, passage) = Measure(kind);
        int lastTight = sizes.FindLastIndex(s => s >= passage && s < footprint);
        int lastWide = sizes.FindLastIndex(s => s < passage);
        for (int level = 0; level < sizes.Count; level++)
        {
            var fit = sizes[level] >= footprint ? SweepFit.Fits : sizes[level] >= passage ? SweepFit.Tight : SweepFit.Wide;
            // of the levels where it does not fit, the largest of each kind is the one that tells
            if (fit == SweepFit.Tight && level != lastTight || fit == SweepFit.Wide && level != lastWide) continue;
            if (levels is not null && !levels.Contains(level)) continue;
            foreach (var lever in levers ?? SweepLever.All)
            {
                if (fit != SweepFit.Fits && lever.SpeedItems > 0) continue;
                float room = sizes[level] * 0.5f - footprint * 0.5f;
                var offsets = fit == SweepFit.Fits && room > 0.02f ? new[] { 0f, room, -room } : new[] { 0f };
                int swallowed = 0, through = 0;
                float shoved = 0f;
                foreach (var offset in offsets)
                {
                    var r = Cross(kind, level, lever, offset);
                    if (r.Outcome == SweepOutcome.Swallowed) swallowed++;
                    else if (r.Outcome == SweepOutcome.ThroughGround) through++;
                    else shoved = MathF.Max(shoved, r.Shoved);
                }
                rows.Add(new SweepRow(kind, level, sizes[level], footprint, fit, lever, offsets.Length, swallowed, through, shoved));
            }
        }
        return rows;
    }

    /// <summary>One crossing of a fresh object of that kind, which stands at the centre of the bare ground.</summary>
    public SweepResult Cross(string kind, int level, SweepLever lever, float offset)
    {
        var target = Load(kind);
        HoleSweep.Begin(_host, level, lever.SpeedItems);
        return HoleSweep.Cross(_host, target, Vector3.UnitZ, offset, lever.Share);
    }

    private List<float> HoleSizes()
    {
        _host.MakeCurrent();
        return GameManager.Init().data.holeLevels.Select(h => h.scale).ToList();
    }

    private (float footprint, float passage) Measure(string kind)
    {
        var target = Load(kind).transform;
        return (Footprint.Of(target), Footprint.Passage(target));
    }

    private GameObject Load(string kind)
    {
        string name = "Sweep_" + kind;
        _host.AddScene(name, _baseScene + string.Create(CultureInfo.InvariantCulture,
            $"  - template: Prefabs/stage/{kind}\n    name: {kind} (1)\n    position: [0, 0, 0]\n"));
        _host.LoadScene(name);
        _host.MakeCurrent();
        return GameObject.Find(kind + " (1)") ?? throw new InvalidOperationException("the sweep scene lost its " + kind);
    }

    /// <summary>The stage without what the hole can swallow, on a ground wide enough for the largest hole to cross the largest object.</summary>
    private static string Bare(string stage)
    {
        var lines = stage.Replace("\r\n", "\n").Split('\n');
        var kept = new List<string>();
        bool objects = false;
        foreach (var line in lines)
        {
            if (line.TrimStart().StartsWith("# what the hole can swallow", StringComparison.Ordinal)) { objects = true; continue; }
            if (objects && line.StartsWith("  #", StringComparison.Ordinal)) objects = false;
            if (!objects) kept.Add(line);
        }
        var text = string.Join('\n', kept);
        text = GroundScale().Replace(text, "  - name: Ground\n    scale: [4, 1, 6]", 1);
        return text.TrimEnd('\n') + "\n";
    }

    [GeneratedRegex(@"template: Prefabs/stage/([A-Za-z0-9_]+)")]
    private static partial Regex TemplateLine();

    [GeneratedRegex(@"  - name: Ground\n    scale: \[[^\]]*\]")]
    private static partial Regex GroundScale();
}
