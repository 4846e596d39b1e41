/*
 * Runs the shipped stages in test hosts and reads their scene files directly, to catch mistakes in
 * the content as well as in the play code. StageNames feeds the two content-wide tests, which
 * gather problems as text and assert on the list at the end, so one run reports them together. The
 * remaining tests load a stage, step frames and then read gm.work.io, or count the sounds started
 * through Plays. Input and moved objects take effect only as frames are stepped, so the order of
 * set, step and assert matters.
 */
using System.Numerics;
using HoleTown.Game.Bot;
using YamlDotNet.RepresentationModel;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The stage content as shipped: every stage of the data's list, the kinds' item keys and the sound effects.</summary>
public class StageContentTests
{
    /// <summary>
    /// Boots a host at the title just to read the name list, and disposes it on return; ToList
    /// makes the result independent of that host. The first entry is skipped, so the minimum of 11
    /// names leaves at least 10 stages to test.
    /// </summary>
    private static List<string> StageNames()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        var names = gm.data.iOLevelSceneNames;
        Assert.True(names.Count >= 11, "ten stages are expected in iOLevelSceneNames");
        return names.Skip(1).ToList();
    }

    [Fact]
    public void EveryStage_Loads_AndItsObjectsRestOnTheGround_WithoutAnError()
    {
        var problems = new List<string>();
        foreach (var stage in StageNames())
        {
            // Declared inside the loop, so the host is disposed before the next stage gets its own
            // and the error log read below belongs to this stage alone.
            using var host = GameTestHost.Create();
            host.LoadScene(stage);
            host.Step();
            var gm = host.Manager();
            var objects = Object.FindObjectsOfType<DropdNumber>();
            // Positions are taken after one step and before the long run, so the comparison below
            // measures what physics does to the objects in 1.5 seconds.
            var start = objects.ToDictionary(d => d, d => d.transform.position);
            host.StepSeconds(1.5);

            foreach (var e in host.Log.Errors) problems.Add($"{stage}: {e.Message}");
            if (objects.Length < 30) problems.Add($"{stage}: only {objects.Length} objects to swallow");
            if (gm.work.io.allItems != objects.Length) problems.Add($"{stage}: {gm.work.io.allItems} objects counted, {objects.Length} in the scene");
            foreach (var d in objects)
            {
                // Two limits apply: the starting height must lie within 0.02 of zero, and the
                // total drift within 0.1. An object placed at height 0.05 is reported even if it
                // never moves.
                var p = d.transform.position;
                // an object that overlaps another is pushed aside; one placed too high or too low falls or pops up
                if (MathF.Abs(start[d].Y) > 0.02f || Vector3.Distance(p, start[d]) > 0.1f)
                    problems.Add($"{stage}: {d.name} does not rest where it was placed: from {start[d]} to {p}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryKind_HasOneItemKey_AcrossAllStages()
    {
        // key -> the template it comes from, and where it was first seen
        var kinds = new Dictionary<string, (string template, string where)>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var stage in StageNames())
        {
            // The YAML is read from disk instead of from a loaded scene because the check needs
            // the template path written beside the object's name.
            var path = Path.Combine(GameTestHost.RealAssets, "scenes", stage + ".yaml");
            var stream = new YamlStream();
            using (var reader = new StreamReader(path)) stream.Load(reader);
            var objects = (YamlSequenceNode)((YamlMappingNode)stream.Documents[0].RootNode)[new YamlScalarNode("objects")];
            foreach (var node in objects.Children.OfType<YamlMappingNode>())
            {
                if (!node.Children.TryGetValue(new YamlScalarNode("template"), out var t)) continue;
                var template = ((YamlScalarNode)t).Value!;
                if (!template.StartsWith("Prefabs/stage/", StringComparison.Ordinal)) continue;
                // The slice drops the folder prefix, so "Prefabs/stage/X" becomes "X".
                var kind = template["Prefabs/stage/".Length..];
                var name = ((YamlScalarNode)node[new YamlScalarNode("name")]).Value!;
                // ItemSmartName must reduce an instance name to its kind: for the template
                // "Prefabs/stage/X", the name "X (2)" has to give the key "_X".
                var key = "_" + GameManager.ItemSmartName(name);
                string where = $"{stage} '{name}'";
                if (key != "_" + kind) problems.Add($"{where}: an object of {template} must be named after its kind, '{kind} (n)'");
                // Two correctly named objects share a key only if they share a template, so a
                // clash here involves a misnamed one. TryAdd keeps the first sighting, which is
                // the place the message points back to.
                if (kinds.TryGetValue(key, out var seen) && seen.template != template)
                    problems.Add($"{where}: item key {key} is {template}, but {seen.where} is {seen.template}");
                kinds.TryAdd(key, (template, where));
            }
        }
        // a template's own name is what an instance is called when a scene does not rename it
        foreach (var file in Directory.GetFiles(Path.Combine(GameTestHost.RealAssets, "prefabs", "stage"), "*.yaml"))
        {
            var kind = Path.GetFileNameWithoutExtension(file);
            // The match is on a whole trimmed line and is case-sensitive; a line at any
            // indentation will do.
            if (!File.ReadLines(file).Any(l => l.Trim() == "name: " + kind)) problems.Add($"{file}: the template's object is not named '{kind}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(kinds.Count >= 40, $"only {kinds.Count} kinds of object in the stages");
    }

    [Theory]
    [InlineData("stage02")]
    [InlineData("stage03")]
    public void TheBot_ClearsTheEarlyStages_WithoutUpgrades(string stage)
    {
        using var host = GameTestHost.Create();
        host.MakeCurrent();
        // Nothing below calls the bot, so it has to act through the host while StepUntil advances
        // the frames.
        _ = new AutoplayBot(host);
        host.LoadScene(stage);
        var io = host.Manager().work.io;
        host.StepUntil(() => io.state == IoPartState.ResultEvent, 60, "the play to end");
        Assert.True(io.clear, $"{stage}: timed out with {io.dropItems} of {io.allItems} swallowed in {io.limitTime} s");
        // A level still at 0 proves that the clear was reached without buying a hole upgrade.
        Assert.Equal(0, io.holeLevel);
    }

    /// <summary>
    /// Counts over the host's whole life, not since the last call, so a later assertion on the same
    /// clip must include the earlier plays.
    /// </summary>
    private static int Plays(GameHost host, string clip) =>
        host.GetSystem<AudioSystem>()!.Played.Count(p => p.Clip == clip);

    [Fact]
    public void TheStartButton_Clicks_EverySwallowPops_AndTheGrowingHoleChimes()
    {
        using var host = GameTestHost.Create();
        host.LoadScene("stage01");
        host.StepFrames(3);
        var gm = host.Manager();
        var start = (RectTransform)Object.FindObjectOfType<UIIOPart>()!.StartButton!.transform;
        // Press and release fall in separate steps, so the button sees the pointer down in one
        // frame and up in the next.
        host.Pointer.Press(start.screenCenter);
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.Equal(IoPartState.Play, gm.work.io.state);
        // with sound on, the manager starts every effect twice at once
        Assert.Equal(2, Plays(host, "sounds/click.wav"));

        var cone = host.Find("Cone (1)");
        // Lowering the cone to height -1 makes the game count it as swallowed without steering the
        // hole; X and Z stay as placed.
        cone.transform.position = new Vector3(cone.transform.position.X, -1f, cone.transform.position.Z);
        host.StepFrames(3);
        Assert.Equal(1, gm.work.io.dropItems);
        Assert.Equal(2, Plays(host, "sounds/pop.wav"));

        // Starts at 1 because the cone stands for the first point: with an exp of 10, the loop
        // would add 9 more.
        for (int i = 1; i < gm.data.holeLevels[0].exp; i++) gm.AddIoPoint(1);
        host.Step();
        Assert.Equal(1, gm.work.io.nowHoleLevel);
        Assert.Equal(2, Plays(host, "sounds/levelup.wav"));
        // the chime's effect object takes itself away again
        host.StepSeconds(1.2);
        Assert.Null(GameObject.Find("SizeUp(Clone)"));
    }

    [Fact]
    public void AnEffect_StartsOnce_WithSoundOff_AndAGemRingsLikeACoin()
    {
        using var host = GameTestHost.Create();
        host.LoadScene("stage01");
        var gm = host.Manager();
        gm.work.io.dispGem = true;      // before the gems' first frame, as on every fourth play
        host.StepFrames(3);
        // Set before any effect is started, so the counts below are 1 where the same clips with
        // sound on would give 2.
        gm.SaveData.SoundOff = true;
        gm.SetIoPartState(IoPartState.Play);
        var player = host.Find("StageHUD").AddComponent<SePlayer>();
        player.Play(2);
        Assert.Equal(1, Plays(host, "sounds/click.wav"));

        var gem = host.Find("Gem (1)");
        gem.transform.position = new Vector3(gem.transform.position.X, -1f, gem.transform.position.Z);
        host.StepFrames(3);
        Assert.Equal(1, Plays(host, "sounds/coin.wav"));
        // The gem takes the same drop as the cone in the test above, but must ring the coin sound
        // in place of the pop, not in addition to it.
        Assert.Equal(0, Plays(host, "sounds/pop.wav"));
    }
}
