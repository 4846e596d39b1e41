/*
 * Checks the stage editor's document, which edits a scene's YAML as text so that whatever an edit
 * does not touch stays as it was. Tests that save work on a root from NewRoot, a scratch copy, and
 * never write to the repository itself; tests of single edits start from a short text through
 * FromText. Where the game has to agree, the edited text is handed to a GameTestHost, validated
 * and loaded, and its objects are compared with what the document says.
 */
using HoleTown.Game.Editor;
using HoleTown.Engine.Content.Editing;
using HoleTown.Tests;

namespace HoleTown.Game.Tests.Editor;

public class StageDocumentTests
{
    /// <summary>The repository's root: the folder above the tests that holds HoleTown.sln.</summary>
    private static string Repository
    {
        // Walks up from the test binaries' folder until a folder holds the solution file. Parent
        // is null above the topmost folder, which ends the loop and leads to the exception.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "HoleTown.sln"))) return dir.FullName;
            throw new InvalidOperationException("no HoleTown.sln above the test's folder");
        }
    }

    /// <summary>A root of its own: the build list, the scenes and StageGen's descriptions, copied.</summary>
    private static string NewRoot()
    {
        // Saving can write to the scene, the build list and stages.yaml, so a test needs copies of
        // all three, in the same folders under the root as in the repository.
        var root = Scratch.NewPath("editor");
        Directory.CreateDirectory(Path.Combine(root, "assets", "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "tools", "StageGen"));
        File.Copy(Path.Combine(Repository, "assets", "build.yaml"), Path.Combine(root, "assets", "build.yaml"));
        foreach (var f in Directory.GetFiles(Path.Combine(Repository, "assets", "scenes"), "*.yaml"))
            File.Copy(f, Path.Combine(root, "assets", "scenes", Path.GetFileName(f)));
        File.Copy(Path.Combine(Repository, "tools", "StageGen", "stages.yaml"), Path.Combine(root, "tools", "StageGen", "stages.yaml"));
        return root;
    }

    private static string StagesYaml(string root) => File.ReadAllText(Path.Combine(root, "tools", "StageGen", "stages.yaml"));

    /// <summary>
    /// Read from the folder, so a new scene whose name starts with st becomes a case by itself.
    /// Ordinal sorting keeps the cases in one order whatever the file system returns.
    /// </summary>
    public static TheoryData<string> ShippedStages =>
        [.. Directory.GetFiles(Path.Combine(Repository, "assets", "scenes"), "st*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void ShippedStage_OpenedAndSavedUnchanged_WritesIdenticalBytes(string name)
    {
        var root = NewRoot();
        var file = Path.Combine(root, "assets", "scenes", name + ".yaml");
        // Bytes rather than text, because ReadAllText would drop a byte order mark and hide its
        // loss.
        var before = File.ReadAllBytes(file);
        var stages = StagesYaml(root);
        var build = File.ReadAllText(Path.Combine(root, "assets", "build.yaml"));
        var log = new List<string>();

        var doc = StageDocument.Open(root, name);
        Assert.False(doc.IsChanged);
        Assert.NotEmpty(doc.Pieces);
        doc.Save(log.Add);

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(stages, StagesYaml(root));                         // an unchanged generated stage stays generated
        Assert.Equal(build, File.ReadAllText(Path.Combine(root, "assets", "build.yaml")));
        Assert.Equal($"editor: wrote assets/scenes/{name}.yaml ({doc.Pieces.Count} objects)", Assert.Single(log));
        Assert.False(File.Exists(file + ".tmp"));
    }

    /// <summary>One random edit of any kind; the ranges keep the objects on a ground at least stage 1's size.</summary>
    private static void RandomEdit(StageDocument doc, Random rng, (float Width, float Length) ground)
    {
        // X runs from -3.5 to 3.5 and Z from -3 to 6; a draw of 0.5 gives 0 and 1.5. Two decimals
        // keep the values within the three that are compared after loading.
        float X() => MathF.Round(rng.NextSingle() * 7 - 3.5f, 2);
        float Z() => MathF.Round(rng.NextSingle() * 9 - 3f, 2);
        int count = doc.Pieces.Count;
        // One to three indices, drawn independently, so the same piece can come twice and the
        // edits have to cope with that. The count is from before the edit and must be above zero.
        int[] Some() => [.. Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => rng.Next(count))];
        string[] kinds = ["Cone", "Crate", "Bush", "Tree", "Bench"];
        // Next leaves out its upper bound, so the default case, a further delete, can be drawn
        // only above 60 pieces. Together with the limits in cases 5 and 6 this keeps the count in
        // a middle range: a delete needs more than 20 pieces and takes three at most, so it leaves
        // at least 18.
        switch (rng.Next(count > 60 ? 10 : 9))
        {
            case 0: doc.Place(kinds[rng.Next(kinds.Length)], X(), Z(), rng.Next(24) * 15); break;
            case 1: doc.MoveTo(rng.Next(count), X(), Z()); break;
            case 2: doc.Move(Some(), 0.1f, -0.1f); break;
            case 3: doc.Rotate(Some(), rng.Next(24) * 15); break;
            case 4: doc.Scale(Some(), 0.8f + rng.Next(5) * 0.1f); break;
            case 5: if (count < 60) doc.Duplicate(Some()); else doc.Delete(Some()); break;
            case 6: if (count > 20) doc.Delete(Some()); else doc.Place("Cone", X(), Z()); break;
            case 7:
                // The caller passes the ground's size from before the first edit, so repeated
                // draws do not add up: it never shrinks below that size and never exceeds it by
                // more than 2.
                if (rng.Next(2) == 0) doc.SetGroundSize(ground.Width + rng.Next(3), ground.Length + rng.Next(3));
                else doc.SetGroundColors(ground: $"#{rng.Next(0x1000000):X6}", curb: rng.Next(2) == 0 ? "#E8E2D0" : null, sky: "#A8DDF0");
                break;
            case 8: doc.SetHoleStart(MathF.Round(rng.NextSingle() - 0.5f, 2), -4.4f); break;
            default: doc.Delete(Some()); break;
        }
    }

    [Theory]
    [InlineData("stage01", 34)]
    [InlineData("stage04", 9)]
    public void RandomEdits_UndoneAndRedone_RestoreEachTextExactly_AndReadBackInTheGame(string name, int seed)
    {
        var root = NewRoot();
        var doc = StageDocument.Open(root, name);
        var original = doc.Text;
        var rng = new Random(seed);
        var size = doc.GroundSize;
        for (int i = 0; i < 200; i++) RandomEdit(doc, rng, size);
        var edited = doc.Text;
        var pieces = doc.Pieces;
        var ground = doc.GroundSize;
        var start = doc.HoleStart;
        Assert.NotEqual(original, edited);

        // Counts up for each undo and down for each redo, so zero shows that redo brought back as
        // many steps as undo took.
        int undone = 0;
        while (doc.Undo()) undone++;
        Assert.Equal(original, doc.Text);
        Assert.False(doc.IsChanged);
        while (doc.Redo()) undone--;
        Assert.Equal(0, undone);
        Assert.Equal(edited, doc.Text);

        // the game's own reader sees what the edits set, and the validator finds nothing new
        using var before = GameTestHost.Create(assets: GameTestHost.AssetsWith());
        // Faults that the assets have without the edit are left out. They are matched by message
        // alone, as added and removed lines shift the positions.
        var faultsBefore = before.Validate().Select(e => e.Message).ToHashSet();
        using var host = GameTestHost.Create(assets: GameTestHost.AssetsWith(($"scenes/{name}.yaml", edited)));
        var faults = host.Validate().Where(e => !faultsBefore.Contains(e.Message)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        host.LoadScene(name);
        foreach (var p in pieces)
        {
            var t = host.Find(p.Name).transform;
            Assert.Equal(p.X, t.localPosition.X, 3);
            Assert.Equal(p.Z, t.localPosition.Z, 3);
            // Folds the difference into -180 to 180, so 350 and -10, which are the same heading,
            // differ by 360 and give 0.
            Assert.Equal(0, Math.IEEERemainder(p.RotationY - t.localEulerAngles.Y, 360), 2);
            Assert.Equal(p.Scale, t.localScale.X, 3);
            Assert.Equal(p.Scale, t.localScale.Z, 3);
        }
        // The ground's scale is a tenth of its size: 8 wide is a scale of 0.8.
        Assert.Equal(ground.Width / 10, host.Find("Ground").transform.localScale.X, 3);
        Assert.Equal(ground.Length / 10, host.Find("Ground").transform.localScale.Z, 3);
        // X is read from the Hole and Z from the HoleDrop, so both objects have to follow
        // SetHoleStart.
        Assert.Equal(start.X, host.Find("Hole").transform.localPosition.X, 3);
        Assert.Equal(start.Z, host.Find("HoleDrop").transform.localPosition.Z, 3);
    }

    [Fact]
    public void Edits_TouchOnlyTheirSpans_AndKeepTheNeighboursStyle()
    {
        const string text = """
            format: 1
            objects:
              # the hole
              - name: Hole
                position: [0, 0, -3]
              - {template: Prefabs/stage/Cone, name: Cone (1), position: [1, 0, 2]}   # by the gate
              - template: Prefabs/stage/Crate
                name: Crate (1)
            """;
        var doc = StageDocument.FromText(Scratch.NewPath("editor"), "flow", text);
        // The Hole has no template and is not a piece, which makes the cone index 0 and the crate
        // index 1. The crate has no position and reads as 0, 0.
        Assert.Equal([("Cone", 1f, 2f), ("Crate", 0f, 0f)], doc.Pieces.Select(p => (p.Kind, p.X, p.Z)));

        doc.Rotate([1], 45);                                           // a key the object lacks: added in block style
        Assert.Contains("    name: Crate (1)\n    rotation: [0, 45, 0]", doc.Text);
        doc.Scale([0], 1.5f);                                          // added to a flow mapping in its own spacing
        Assert.Contains("{template: Prefabs/stage/Cone, name: Cone (1), position: [1, 0, 2], scale: 1.5}   # by the gate", doc.Text);
        // The copy takes the next number in its name, and its X goes from 1 to 2 by the offset
        // given. The remark behind the cone stays with the first one and is not copied.
        doc.Duplicate([0], 1, 0);
        Assert.EndsWith("\n  - {template: Prefabs/stage/Cone, name: Cone (2), position: [2, 0, 2], scale: 1.5}", doc.Text);
        doc.SetHoleStart(0.5f, -2);
        Assert.Contains("    position: [0.5, 0, -2]\n", doc.Text);
        // The copy went to the end of the list as index 2, so it is the piece that is left.
        doc.Delete([0, 1]);
        Assert.Equal(["Cone (2)"], doc.Pieces.Select(p => p.Name));
        Assert.Contains("  # the hole\n", doc.Text);

        while (doc.Undo()) { }
        Assert.Equal(text, doc.Text);
    }

    [Fact]
    public void FlowObjectList_GetsFlowItems()
    {
        const string text = "format: 1\nobjects: [ { name: Hole }, { template: Prefabs/stage/Cone, name: Cone (1) } ]\n";
        var doc = StageDocument.FromText(Scratch.NewPath("editor"), "flow", text);
        doc.Place("Bush", 1, 2, 30);
        Assert.Equal("format: 1\nobjects: [ { name: Hole }, { template: Prefabs/stage/Cone, name: Cone (1) }, " +
                     "{ template: Prefabs/stage/Bush, name: Bush (1), position: [1, 0, 2], rotation: [0, 30, 0] } ]\n", doc.Text);
        // The cone stands between two items, so one comma has to go with it.
        doc.Delete([0]);
        Assert.Equal("format: 1\nobjects: [ { name: Hole }, " +
                     "{ template: Prefabs/stage/Bush, name: Bush (1), position: [1, 0, 2], rotation: [0, 30, 0] } ]\n", doc.Text);
        doc.Undo();
        doc.Undo();
        Assert.Equal(text, doc.Text);
    }

    [Fact]
    public void BadInput_IsRefused_AndLeavesTheDocumentAsItWas()
    {
        var doc = StageDocument.FromText(Scratch.NewPath("editor"), "x", "format: 1\nobjects:\n  - template: Prefabs/stage/Cone\n    name: Cone (1)\n");
        var text = doc.Text;
        // Index 0 exists and 3 does not: the whole call must be refused, without deleting the
        // valid piece first.
        Assert.Throws<ArgumentOutOfRangeException>(() => doc.Delete([0, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => doc.Scale([0], 0));
        Assert.Throws<ArgumentException>(() => doc.Place("Cone: {x}", 0, 0));
        Assert.Throws<ArgumentException>(() => doc.SetGroundColors(ground: "green"));
        Assert.Equal(text, doc.Text);
        // A refused edit leaves no step behind, or Undo would seem to do nothing.
        Assert.False(doc.CanUndo);

        var e = Assert.Throws<HoleTown.Engine.Content.ContentException>(() => new EditableText("s.yaml", "a: [1, 2\nb: 3\n"));
        Assert.Equal("s.yaml", e.Errors[0].File);
        Assert.True(e.Errors[0].Line >= 1);
    }

    [Fact]
    public void NewStage_IsMadeFromTheTemplate_JoinsTheBuildList_AndReadsBack()
    {
        var root = NewRoot();
        var buildBefore = File.ReadAllText(Path.Combine(root, "assets", "build.yaml"));
        // No scene has this name yet, so Open builds the document from the template instead of
        // reading a file.
        var doc = StageDocument.Open(root, "stage11");
        Assert.True(doc.IsNew);
        Assert.False(doc.CanUndo);                                     // the template is where the author starts
        Assert.Equal(4, doc.Pieces.Count);
        doc.Place("Tree", 2, 3, 90);
        var log = new List<string>();
        doc.Save(log.Add);

        Assert.Equal(["editor: wrote assets/scenes/stage11.yaml (5 objects)", "editor: added stage11 to assets/build.yaml"], log);
        var build = File.ReadAllText(Path.Combine(root, "assets", "build.yaml"));
        Assert.Equal(buildBefore.Replace("  - stage10\n", "  - stage10\n  - stage11\n"), build);
        var saved = File.ReadAllText(Path.Combine(root, "assets", "scenes", "stage11.yaml"));
        Assert.Equal(doc.Text, saved);
        Assert.StartsWith("format: 1\n# stage11, a new stage made in the editor.\nobjects:", saved);

        using var host = GameTestHost.Create(assets: GameTestHost.AssetsWith(("build.yaml", build), ("scenes/stage11.yaml", saved)));
        var faults = host.Validate().Where(f => !f.IsWarning).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        host.LoadScene("stage11");
        Assert.Equal(2, host.Find("Tree (1)").transform.localPosition.X, 3);
        Assert.Equal(-3.4f, host.Find("Hole").transform.localPosition.Z, 3);

        // opened again it is a stage of the list like any other
        Assert.False(StageDocument.Open(root, "stage11").IsNew);
    }

    [Fact]
    public void GeneratedStage_WarnsFirst_AndAChangedSaveDetachesItFromItsDescription()
    {
        var root = NewRoot();
        var stagesBefore = StagesYaml(root);
        var doc = StageDocument.Open(root, "stage03");
        Assert.True(doc.IsGenerated);
        Assert.Contains("stage03 is generated", doc.Warning);
        Assert.Null(StageDocument.Open(root, "stage01").Warning);

        // Detaching needs a real change: saved without one, a generated stage keeps its
        // description.
        doc.MoveTo(0, 0.5f, 0.5f);
        var log = new List<string>();
        doc.Save(log.Add);

        Assert.Contains("editor: stage03 is hand-made now; its description left tools/StageGen/stages.yaml", log);
        var stages = new EditableText("stages.yaml", StagesYaml(root));
        var names = stages.Root.Get("stages")!.Items.Select(s => s.Get("name")!.Value).ToList();
        Assert.DoesNotContain("stage03", names);
        Assert.Contains("stage02", names);
        Assert.Contains("stage04", names);
        // the rest of the descriptions stand as they were: only stage03's lines went
        var lines = stagesBefore.Split('\n').ToList();
        int from = lines.IndexOf("  - name: stage03"), to = lines.IndexOf("  - name: stage04");
        lines.RemoveRange(from, to - from);
        Assert.Equal(string.Join('\n', lines), StagesYaml(root));
        var scene = File.ReadAllText(Path.Combine(root, "assets", "scenes", "stage03.yaml"));
        Assert.DoesNotContain("Generated by tools/StageGen", scene);
        Assert.Contains("# Made by hand", scene);
        Assert.Equal(doc.Text, scene);
        // The open document must know it too, without being opened again.
        Assert.False(doc.IsGenerated);
    }
}
