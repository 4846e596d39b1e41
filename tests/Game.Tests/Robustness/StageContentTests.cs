/*
 * Each test reads a real asset file, edits its text in memory, hands the edited text to a fresh
 * headless host and looks at what that host's validation reports. The expected line and column are
 * computed from the edited text by PlaceOf, not written down, so the cases survive lines being
 * added to or removed from the assets. What they do depend on is the exact wording they search
 * for: an asset edit that changes a searched snippet needs the same change here. The crowded stage
 * goes one step further than validation and is also loaded and stepped, because a warning must not
 * stop play.
 */
using System.Text;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;
namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Content that loads and then plays broken, silently: a ground of no size, a play of no time, objects the hole
/// can never take, a price that pays, a stage listed twice, one key for two things at once. The content check
/// refuses each at its file, line and column; too many objects for 60 Hz is a warning, never a refusal.
/// </summary>
public class StageContentTests
{
    /// <summary>
    /// Matches stage01.yaml character for character, indentation and line ends included. It ends
    /// after a full line, so a case can append a four-space line such as "    scale: 0" and it
    /// becomes one more key of the same object.
    /// </summary>
    private const string Cone1 = "    name: Cone (1)\n    position: [1.3, 0, -4.7]\n";

    /// <summary>Cases: the file under assets/, text to find in it, its replacement, where in the replacement the error points, and part of the reason.</summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // the ground
        { "scenes/stage01.yaml", "  - name: Ground\n    scale: [1, 1, 1.4]", "  - name: Ground\n    scale: [0, 1, 1.4]", "[0, 1", "the ground Ground is scaled (0, 1, 1.4), but its x and z scale must be above 0" },
        { "scenes/stage01.yaml", "  - name: Ground\n    scale: [1, 1, 1.4]", "  - name: Ground\n    scale: [1, 1, -1.4]", "[1, 1, -1.4", "must be above 0" },
        // the objects: their size, their place, whether the widest hole takes them
        { "scenes/stage01.yaml", Cone1, Cone1 + "    scale: 0\n", "0\n", "Cone (1) is scaled (0, 0, 0), but every part of an object's scale must be above 0" },
        { "scenes/stage01.yaml", Cone1, Cone1 + "    scale: [1, -1, 1]\n", "[1, -1", "Cone (1) is scaled (1, -1, 1)" },
        { "scenes/stage01.yaml", Cone1, Cone1 + "    scale: 1e30\n", "1e30", "wider than the largest hole of 7.6: it can never be swallowed" },
        { "scenes/stage01.yaml", Cone1, Cone1 + "    scale: [30, 1, 30]\n", "[30", "Cone (1) is 15.27 across (10.81 tipped on its side), wider than the largest hole of 7.6" },
        { "scenes/stage01.yaml", Cone1, "    name: Cone (1)\n    position: [1.3, 1e30, -4.7]\n", "[1.3, 1e30", "Cone (1) stands at (1.3, 1E+30, -4.7), but an object starts between -0.5" },
        { "scenes/stage01.yaml", Cone1, "    name: Cone (1)\n    position: [1.3, -2, -4.7]\n", "[1.3, -2", "(below counts as swallowed)" },
        { "scenes/stage01.yaml", Cone1, "    name: Cone (1)\n    position: [1e30, 0, -4.7]\n", "[1e30", "off the ground (x within ±5, z within ±7)" },
        { "scenes/stage01.yaml", Cone1, "    name: Cone (1)\n    position: [1.3, 0, 9.5]\n", "[1.3, 0, 9.5", "off the ground" },
        // the tuning data
        { "data/GameData.yaml", "{ coin: 50,  time: 40 }", "{ coin: 50,  time: 0 }", "0 }", "timeLevels[0].time is 0, but a play must last more than 0 seconds" },
        { "data/GameData.yaml", "{ coin: 80,  time: 44 }", "{ coin: 80,  time: -5 }", "-5", "timeLevels[1].time is -5" },
        { "data/GameData.yaml", "{ exp: 6,  coin: 50,   scale: 1.0,", "{ exp: 6,  coin: 50,   scale: 0.0,", "0.0,", "holeLevels[0].scale is 0, but must be above 0" },
        { "data/GameData.yaml", "{ exp: 8,  coin: 90,", "{ exp: 8,  coin: -90,", "-90", "holeLevels[1].coin is -90, but a price cannot be negative" },
        { "data/GameData.yaml", "{ coin: 120, time: 48 }", "{ coin: -1, time: 48 }", "-1", "timeLevels[2].coin is -1" },
        { "data/GameData.yaml", "{ coin: 100, add: 1 }", "{ coin: -100, add: 1 }", "-100", "coinLevels[1].coin is -100" },
        { "data/GameData.yaml", "stage02, stage03,", "stage02, stage01,", "stage01,", "iOLevelSceneNames[3] is 'stage01', which iOLevelSceneNames[1] already names" },
        { "scenes/City01.yaml", "_useCoin: 60", "_useCoin: -60", "-60", "_useCoin is -60, but a price cannot be negative" },
        // the build list
        { "build.yaml", "  - stage02\n", "  - stage02\n  - stage01\n", "stage01", "the scene 'stage01' is listed twice (first as scene 2)" },
        // the keys: one press, two things at once; an action nobody can press
        { "input/bindings.yaml", "keys: [Escape, P]", "keys: [Escape, Enter]", "Enter", "the key 'Enter' is bound to both Submit and Pause" },
        { "input/bindings.yaml", "down: { keys: [Down, S]", "down: { keys: [Down, S, W]", "W]", "the key 'W' is bound to both steer.up and steer.down" },
        { "input/bindings.yaml", "keys: [Escape, P]", "keys: [Escape, A]", "A]", "the key 'A' is bound to both steer.left and Pause" },
        { "input/bindings.yaml", "keys: [Escape, P], pad: [Start]", "keys: [Escape, P], pad: [South]", "South", "the pad button South is bound to both Submit and Pause" },
        { "input/bindings.yaml", "keys: [F11, Alt+Enter, Alt+KeypadEnter]", "keys: []", "[]", "the action 'Fullscreen' has no keys" },
    };

    /// <summary>
    /// Edits one snippet, validates, and expects the error at the marked spot. With "keys: [Escape,
    /// Enter]" and the mark "Enter", the mark lies 15 characters into the replacement, so the error
    /// has to point at the second key and not at the start of the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void ContentThatPlaysBroken_IsRefused_AtItsPlace(string file, string find, string replace, string at, string message)
    {
        var text = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, file));
        // Only the first occurrence is replaced, so a snippet must be long enough to hit the
        // intended entry first. The check that follows turns a stale snippet into a readable
        // failure before the slicing below would throw on -1.
        int where = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(where >= 0, $"'{find}' is not in {file}");
        var broken = text[..where] + replace + text[(where + find.Length)..];
        // Searched in the replacement alone, since short marks like "-1" could turn up earlier in
        // the file. The first hit counts here too: the case with "scale: 0" marks "0\n", because a
        // bare "0" would find the 0 of the cone's position.
        int mark = replace.IndexOf(at, StringComparison.Ordinal);
        Assert.True(mark >= 0);
        // The text before the snippet is unchanged, so its offset in the old text still holds in
        // the edited one.
        var (line, column) = PlaceOf(broken, where + mark);

        var errors = ValidateWith((file, broken));

        // Exactly one error may carry this message; errors with other messages are let through, as
        // one bad value can break more than one rule.
        var error = Assert.Single(errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(($"assets/{file}", line, column, false), (error.File, error.Line, error.Column, error.IsWarning));
    }

    [Fact]
    public void AStageWithNothingToSwallow_IsRefused_AtItsControlIo()
    {
        var text = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, "scenes/stage01.yaml"));
        // every DropdNumber of the play switched off: inactive objects never count themselves in
        var broken = text;
        // The new key goes in just before the name line, at the same indentation, so it belongs to
        // the same object.
        foreach (var kind in new[] { "Cone", "Crate", "Bush", "Tree", "Bench", "Car" })
            broken = broken.Replace($"\n    name: {kind} (", $"\n    active: false\n    name: {kind} (", StringComparison.Ordinal);
        // The 2 steps over "- ", so the column is that of the word ControlIo.
        var (line, column) = PlaceOf(broken, broken.IndexOf("- ControlIo", StringComparison.Ordinal) + 2);

        // No filter here: switching the objects off must yield this one finding and nothing else,
        // not even a warning.
        var error = Assert.Single(ValidateWith(("scenes/stage01.yaml", broken)));

        Assert.Equal(("assets/scenes/stage01.yaml", line, column), (error.File, error.Line, error.Column));
        Assert.Contains("the stage has no object to swallow", error.Message);
    }

    [Fact]
    public void MoreObjectsThanTheFrameHolds_IsAWarning_AndTheStageStillLoads()
    {
        // The extra cones alone exceed the budget by one, whatever the stage already holds.
        int count = StageBudget.ObjectsAt60Hz + 1;
        var text = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, "scenes/stage01.yaml"));
        var cones = new StringBuilder();
        // Lays the cones out in rows of 20 that stay on the ground, as one off it would be an
        // error beside the expected warning. The integer division picks the row: i = 45 gives x =
        // -4.5 + 5 * 0.45 = -2.25 and z = -6.9 + 2 * 0.118 = -6.664. Column 19 reaches x = 4.05,
        // inside 5; z stays below 7 up to row 117, so a budget of 2360 or more needs a smaller row
        // step.
        for (int i = 0; i < count; i++)
            cones.Append("  - template: Prefabs/stage/Cone\n    name: Extra (").Append(i).Append(")\n    position: [").Append(-4.5 + i % 20 * 0.45).Append(", 0, ").Append(-6.9 + i / 20 * 0.118).Append("]\n");
        var crowded = text.Replace("  # what the hole can swallow\n", "  # what the hole can swallow\n" + cones, StringComparison.Ordinal);
        var assets = GameTestHost.AssetsWith(("scenes/stage01.yaml", crowded));

        using var host = GameTestHost.Create(assets: assets);
        var warning = Assert.Single(host.Validate());
        Assert.True(warning.IsWarning);
        Assert.StartsWith("assets/scenes/stage01.yaml(", warning.ToString());
        Assert.Contains("): warning: the stage has ", warning.ToString());
        Assert.Contains($"more than the {StageBudget.ObjectsAt60Hz} the game keeps at 60 frames a second", warning.Message);

        // a play loads it and logs the warning
        host.LoadScene("stage01");
        host.Step();
        Assert.Contains(host.Log.Entries, l => l.Type == LogType.Warning && l.Message.Contains("the stage has ", StringComparison.Ordinal));
    }

    private static List<ContentError> ValidateWith((string path, string text) file)
    {
        // The findings are copied to a list before the host is disposed on return, so callers can
        // read them afterwards.
        var assets = GameTestHost.AssetsWith(file);
        using var host = GameTestHost.Create(assets: assets);
        return host.Validate().ToList();
    }

    /// <summary>
    /// Turns an offset into a line and column, both counted from 1. For "ab\ncd" and offset 4 the
    /// line break at 2 sets the line to 2 and its start to 3, so the column is 4 - 3 + 1 = 2. A
    /// line break at the offset itself still belongs to the line it ends.
    /// </summary>
    private static (int line, int column) PlaceOf(string text, int index)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < index; i++)
            if (text[i] == '\n') { line++; lineStart = i + 1; }
        return (line, index - lineStart + 1);
    }
}
