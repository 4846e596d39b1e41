/*
 * Turns stage descriptions into scene files from the command line. Run reads the arguments, finds
 * the repository, loads the stages and the catalog, and sends each selected stage through
 * Generate, which checks it, places its groups and returns the scene text with a report. A bad
 * description travels up as a DescriptionException to Run, which prints it and returns 1; wrong
 * arguments return 2. Stages are handled one by one, so scenes written before a failing stage stay
 * on disk.
 */
namespace HoleTown.Tools.StageGen;

/// <summary>
/// usage: StageGen [--dry-run] [--out DIR] [STAGE ...]
/// Writes assets/scenes/STAGE.yaml for every stage of tools/StageGen/stages.yaml (or the ones named), and prints
/// what each stage holds and which hole level its largest objects need. --dry-run prints without writing;
/// --out writes the scenes into DIR instead of assets/scenes.
/// </summary>
public static class StageGenCommand
{
    public const string Usage = "usage: StageGen [--dry-run] [--out DIR] [STAGE ...]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool dryRun = false;
        string? outDir = null;
        // Stage names are matched case-sensitively, and a repeated name counts once. An empty set
        // selects every stage.
        var only = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--dry-run") dryRun = true;
            else if (arg == "--out")
            {
                if (i + 1 >= args.Length)
                {
                    error.WriteLine("StageGen: --out needs a folder");
                    return 2;
                }
                // The increment consumes the folder, so the loop does not read it again as a stage
                // name.
                outDir = args[++i];
            }
            else if (arg is "-h" or "--help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            else if (arg.StartsWith('-'))
            {
                error.WriteLine($"StageGen: unknown option '{arg}'");
                return 2;
            }
            else only.Add(arg);
        }

        var root = FindRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            error.WriteLine("StageGen: run it inside the repository (no HoleTown.sln above the current folder)");
            return 1;
        }
        var descriptionPath = Path.Combine(root, "tools", "StageGen", "stages.yaml");
        var assets = Path.Combine(root, "assets");
        // A relative --out folder resolves against the current folder, while the default lies
        // under the repository root.
        var scenes = outDir ?? Path.Combine(assets, "scenes");
        try
        {
            var file = StageFile.Load(descriptionPath);
            var catalog = new Catalog(assets);
            // Names are checked before the first write, so a mistyped one stops the run with no
            // scene touched.
            var unknown = only.Where(n => file.Stages.All(s => s.Name != n)).ToList();
            if (unknown.Count > 0) throw new DescriptionException($"no stage named {string.Join(", ", unknown)} in {descriptionPath}");
            if (!dryRun) Directory.CreateDirectory(scenes);
            foreach (var stage in file.Stages)
            {
                if (only.Count > 0 && !only.Contains(stage.Name)) continue;
                var (text, report) = Generate(stage, catalog);
                var target = Path.Combine(scenes, stage.Name + ".yaml");
                // Comparing the text first leaves an up-to-date file and its timestamp alone. A
                // dry run reports "not written" whatever the comparison gives.
                bool same = File.Exists(target) && File.ReadAllText(target) == text;
                if (!dryRun && !same) File.WriteAllText(target, text);
                output.WriteLine($"{stage.Name}: {(dryRun ? "not written" : same ? "unchanged" : "written")}");
                output.Write(report);
            }
            return 0;
        }
        catch (DescriptionException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    private static (string text, string report) Generate(StageDescription stage, Catalog catalog)
    {
        // stressNN: a dense test scene, in the build list but not among the played stages
        var prefix = stage.Name.StartsWith("stress", StringComparison.Ordinal) ? "stress" : "stage";
        // The rest of the name must parse as an integer: "stage07" gives 7. A name with neither
        // prefix is tested against "stage" and fails here.
        if (!stage.Name.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(stage.Name.AsSpan(prefix.Length), out int number))
            throw new DescriptionException($"stage '{stage.Name}': a stage is named stageNN (or stressNN for a test scene)");
        if (stage.Ground.Length != 2 || stage.Ground[0] < 4 || stage.Ground[1] < 4)
            throw new DescriptionException($"{stage.Name}: ground needs [width, length], each at least 4");
        float width = stage.Ground[0], length = stage.Ground[1];
        // A hole that is missing or not exactly two numbers gets a default start 3 units in from
        // -length / 2: a length of 20 gives z = -7.
        var hole = stage.Hole is { Length: 2 } h ? (x: h[0], z: h[1]) : (x: 0f, z: -length * 0.5f + 3f);
        var placer = new Placer(width, length, hole);
        for (int i = 0; i < stage.Groups.Count; i++)
        {
            var group = stage.Groups[i];
            string where = $"{stage.Name}, group {i + 1} ({group.Kind})";
            Kind kind;
            // The catalog's message lacks the place of the error, so it is rethrown with the stage
            // and the group's number, counted from 1.
            try { kind = catalog.Get(group.Kind); }
            catch (DescriptionException e) { throw new DescriptionException($"{where}: {e.Message}"); }
            placer.Place(group, kind, stage.Seed, i, where);
        }
        foreach (var gem in stage.Gems)
        {
            if (gem.Length != 2) throw new DescriptionException($"{stage.Name}: a gem needs [x, z]");
            // Gems are tested only after all groups have gone through the same placer. A null
            // result means the point is accepted.
            var problem = placer.PointProblem(gem[0], gem[1], 0.25f);
            if (problem is not null) throw new DescriptionException($"{stage.Name}: the gem at ({gem[0]}, {gem[1]}) {problem}");
        }
        foreach (var d in stage.Decor)
            if (!catalog.HasDecor(d.Kind)) throw new DescriptionException($"{stage.Name}: no decoration template Prefabs/decor/{d.Kind}");
        var camera = CameraFit.Fit(width * 0.5f, length * 0.5f);
        var text = SceneWriter.Write(stage, number, placer.Placed, camera, hole);
        return (text, Report(stage, catalog, placer.Placed, camera));
    }

    private static string Report(StageDescription stage, Catalog catalog, IReadOnlyList<Placement> placed, (float y, float z) camera)
    {
        var o = new System.Text.StringBuilder();
        int total = placed.Count, points = placed.Sum(p => p.Kind.Points);
        o.AppendLine($"  {stage.Theme}: {stage.Ground[0]} × {stage.Ground[1]}, {total} objects, {points} points, {stage.Gems.Count} gem(s), camera at (0, {camera.y}, {camera.z})");
        // Counts up while the stage's objects suffice for the next level: if levels 1 and 2 need
        // 10 and 25 objects, a total of 20 stops at 1. The bound keeps reached a valid index into
        // HoleLevels for the last line.
        int reached = 0;
        while (reached + 1 <= catalog.HoleLevels.Count - 1 && catalog.ObjectsToReach(reached + 1) <= total) reached++;
        foreach (var kind in placed.Select(p => p.Kind).Distinct().OrderBy(k => k.Diagonal))
        {
            int count = placed.Count(p => p.Kind == kind);
            // the autoplay bot aims at what fits by the footprint's diagonal, as the physics lets it drop
            int falls = catalog.LevelFor(kind.Diagonal);
            int before = catalog.ObjectsToReach(falls);
            // Level 0 is the hole the stage starts with; a level at or past the table's end means
            // no hole in it is large enough.
            string need = falls == 0 ? "the first hole" : falls >= catalog.HoleLevels.Count ? "no hole of the table" : $"hole level {falls} ({before} objects before it)";
            // A kind's own objects cannot help the hole grow to the level they need, so only the
            // others count. With 30 objects, 5 of this kind and 28 needed before it, the 25 others
            // fall short and the line is marked.
            string warn = falls > 0 && before > total - count ? "  <- needs size upgrades" : "";
            o.AppendLine($"    {kind.Name,-16} x{count,-3} {kind.Width:0.##} × {kind.Depth:0.##}, {kind.Points} pt, {need}{warn}");
        }
        o.AppendLine($"    without upgrades the hole reaches level {reached} (scale {catalog.HoleLevels[reached].Scale}) after {catalog.ObjectsToReach(reached)} objects");
        return o.ToString();
    }

    /// <summary>The repository: the nearest folder at or above <paramref name="from"/> that holds HoleTown.sln.</summary>
    public static string? FindRoot(string from)
    {
        // Parent is null above the drive's root, which ends the climb and makes the result null.
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HoleTown.sln"))) return dir.FullName;
        return null;
    }
}
