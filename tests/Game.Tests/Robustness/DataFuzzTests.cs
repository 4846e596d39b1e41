using System.Text;
using System.Text.RegularExpressions;
using HoleTown.Game.Bot;
using HoleTown.Platform;
using HoleTown.Tests;
using Xunit.Abstractions;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Thousands of damaged data files (the tuning data, the ad stand-in's settings, the build list): each one
/// loads, or stops with content errors that name the file and a line in it; nothing else ever escapes. A share
/// of the files that load are played with, so that values the loader lets through are tried by the game too.
/// </summary>
public class DataFuzzTests(ITestOutputHelper output)
{
    private static readonly string[] Values =
        ["0", "-1", "-0", "1e40", "-1e40", "1e-40", ".nan", ".inf", "-.inf", "2147483648", "-2147483649", "99999999999999999999", "0x10", "1_000", "abc", "~", "null", "''", "[]", "{}", "[1, 2]", "true", "\"\"", "&a", "*a", "!!str 5", "!!binary AAAA", "<<: {}"];

    private static readonly Regex Number = new(@"(?<![\w.])-?\d+(\.\d+)?(?![\w.])", RegexOptions.Compiled);

    /// <summary>One to three edits of a kind a hand, a merge or a broken disk makes in a text file.</summary>
    private static string Mutate(string text, System.Random rng)
    {
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && text.Length > 0; e++)
        {
            var lines = text.Split('\n').ToList();
            int at = rng.Next(text.Length);
            int line = rng.Next(lines.Count);
            switch (rng.Next(10))
            {
                case 0: text = text.Remove(at, 1); break;                                                     // a lost character
                case 1: text = text.Insert(at, "{}[]:,-#&*!|>'\"\t ?%@`"[rng.Next(20)].ToString()); break;    // a stray one
                case 2: text = text.Remove(at, Math.Min(rng.Next(1, 40), text.Length - at)); break;           // a lost stretch
                case 3: text = text[..at]; break;                                                             // a truncated write
                case 4:                                                                                       // a number becomes another value
                    var numbers = Number.Matches(text);
                    if (numbers.Count == 0) goto case 1;
                    var m = numbers[rng.Next(numbers.Count)];
                    text = text.Remove(m.Index, m.Length).Insert(m.Index, Values[rng.Next(Values.Length)]);
                    break;
                case 5: lines.RemoveAt(line); text = string.Join('\n', lines); break;                         // a line gone
                case 6: lines.Insert(line, lines[rng.Next(lines.Count)]); text = string.Join('\n', lines); break; // a line twice, or out of place
                case 7: lines[line] = (rng.Next(2) == 0 ? "  " : " ") + lines[line]; text = string.Join('\n', lines); break; // indented too far
                case 8: lines[line] = lines[line].TrimStart(); text = string.Join('\n', lines); break;        // not indented
                case 9: text = text.Insert(at, ((char)rng.Next(0, 0x3000)).ToString()); break;                // any character, control ones too
            }
        }
        return text;
    }

    private sealed class Outcome
    {
        public int Loaded, Rejected, Played;
        public readonly List<string> Faults = new();
        public override string ToString() => $"loaded {Loaded}, rejected with content errors {Rejected}, played with {Played}";
    }

    /// <summary>
    /// Writes <paramref name="trials"/> damaged versions of one file, in eight parts side by side (each with a copy
    /// of the file of its own and a seed of its own), and for each lets a fresh game read it with
    /// <paramref name="load"/>; every <paramref name="playEvery"/>-th file of a part that loads is also handed to
    /// <paramref name="play"/>.
    /// </summary>
    private Outcome Fuzz(string file, int trials, int seed, Action<GameHost> load, Action<GameHost> play, int playEvery)
    {
        const int parts = 8;
        var outcomes = SideBySide.Run(parts, part =>
            FuzzPart(file, trials / parts + (part < trials % parts ? 1 : 0), seed * 100 + part, load, play, playEvery));
        var outcome = new Outcome();
        foreach (var o in outcomes)
        {
            outcome.Loaded += o.Loaded;
            outcome.Rejected += o.Rejected;
            outcome.Played += o.Played;
            outcome.Faults.AddRange(o.Faults);
        }
        output.WriteLine($"assets/{file}: {trials} damaged files: {outcome}");
        Assert.True(outcome.Faults.Count == 0, string.Join("\n\n", outcome.Faults));
        return outcome;
    }

    private static Outcome FuzzPart(string file, int trials, int seed, Action<GameHost> load, Action<GameHost> play, int playEvery)
    {
        var good = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, file));
        var assets = GameTestHost.AssetsWith((file, good));   // the file is this folder's own: rewritten every trial
        var path = Path.Combine(assets, file);
        var shown = "assets/" + file;
        var rng = new System.Random(seed);
        var outcome = new Outcome();
        for (int trial = 0; trial < trials && outcome.Faults.Count < 5; trial++)
        {
            var text = Mutate(good, rng);
            File.WriteAllText(path, text, new UTF8Encoding(false));
            int lineCount = text.Split('\n').Length;
            using var host = GameTestHost.Create(assets: assets);
            string stage = "load";
            try
            {
                load(host);
                outcome.Loaded++;
                if (outcome.Loaded % playEvery == 0)
                {
                    stage = "play";
                    play(host);
                    outcome.Played++;
                }
                foreach (var l in host.Log.Entries)
                    if (l.Type == LogType.Exception) outcome.Faults.Add($"seed {seed}, trial {trial} ({stage}): logged {l.Message}\n---\n{text}");
            }
            catch (ContentException e) when (stage == "load")
            {
                outcome.Rejected++;
                foreach (var error in e.Errors)
                {
                    // a fault the damage causes in a file that relies on this one names this one ("assets/build.yaml lists no scene ...")
                    bool placed = error.File == shown || error.Message.Contains(shown, StringComparison.Ordinal);
                    if (!placed || error.Line < 1 || error.Line > lineCount + 1 || error.Column < 1 || string.IsNullOrWhiteSpace(error.Message))
                        outcome.Faults.Add($"seed {seed}, trial {trial}: an error without its place in {shown}: {error}\n---\n{text}");
                }
            }
            catch (Exception e)
            {
                outcome.Faults.Add($"seed {seed}, trial {trial} ({stage}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}\n---\n{text}");
            }
        }
        return outcome;
    }

    /// <summary>The title, then a stage played by the bot for a few seconds and the town for a moment.</summary>
    private static void PlayAFewSeconds(GameHost host)
    {
        _ = new AutoplayBot(host);
        host.LoadScene("Title");
        host.StepSeconds(2);
        host.LoadScene("stage01");
        host.StepSeconds(6);
        host.LoadScene(TownButton.TownScene);
        host.StepSeconds(2);
    }

    [Fact]
    public void DamagedTuningData_LoadsOrNamesFileAndLine()
    {
        var o = Fuzz("data/GameData.yaml", trials: 3000, seed: 11,
            load: _ => Resources.Load<HoleTown.Game.Data>("data/GameData.yaml"),
            play: PlayAFewSeconds, playEvery: 4);
        Assert.True(o.Loaded > 100 && o.Rejected > 1000, o.ToString());
    }

    [Fact]
    public void DamagedAdSettings_LoadOrNameFileAndLine()
    {
        var o = Fuzz("platform/ads.yaml", trials: 2000, seed: 12,
            load: _ => Resources.Load<AdConfig>(AdConfig.AssetPath),
            play: host =>
            {
                host.LoadScene("Title");
                host.StepSeconds(4);
                _ = AdMediation.Agent.IsRewardedVideoAvailable();
            },
            playEvery: 10);
        Assert.True(o.Loaded > 100 && o.Rejected > 500, o.ToString());
    }

    [Fact]
    public void DamagedBuildList_LoadsOrNamesFileAndLine()
    {
        var o = Fuzz("build.yaml", trials: 2000, seed: 13,
            load: host =>
            {
                _ = SceneManager.sceneCountInBuildSettings;
                host.LoadScene("Title");
            },
            play: host => host.StepSeconds(2),
            playEvery: 10);
        Assert.True(o.Loaded > 100 && o.Rejected > 500, o.ToString());
    }

    /// <summary>
    /// Faults the fuzz found that the YAML library reports without a place (it gave line 1 and, for the second, a
    /// message about its own state): an alias to an anchor the file never sets, and a flow mapping left open.
    /// Cases: text of ads.yaml to find, its replacement, the line the error must point at, part of its message.
    /// </summary>
    public static TheoryData<string, string, string, string> PlacelessFaults => new()
    {
        { "bannerHeight: 100", "bannerHeight: *a", "bannerHeight: *a", "'*a' refers to no anchor '&a' in this file" },
        {
            "  - { name: DefaultRewardedVideo, shows: 0, minutes: 0 }\n\n# The bottom banner strip, in reference units of the 1080-wide screen.\n",
            "  - { name: DefaultRewarded, in reference units.\n",
            "  - { name: Game_Over, shows: 3, minutes: 10 }",
            "the text after this point cannot be read as YAML"
        },
    };

    [Theory]
    [MemberData(nameof(PlacelessFaults))]
    public void FaultsTheYamlLibraryGivesNoPlace_AreReportedWhereTheyAre(string find, string replace, string lineWith, string message)
    {
        var good = File.ReadAllText(Path.Combine(GameTestHost.RealAssets, AdConfig.AssetPath));
        Assert.Contains(find, good);
        var text = good.Replace(find, replace, StringComparison.Ordinal);
        var assets = GameTestHost.AssetsWith((AdConfig.AssetPath, text));
        using var host = GameTestHost.Create(assets: assets);
        host.MakeCurrent();

        var e = Assert.Throws<ContentException>(() => Resources.Load<AdConfig>(AdConfig.AssetPath));

        var error = Assert.Single(e.Errors);
        Assert.Equal("assets/" + AdConfig.AssetPath, error.File);
        Assert.Equal(text[..text.IndexOf(lineWith, StringComparison.Ordinal)].Count(c => c == '\n') + 1, error.Line);
        Assert.Contains(message, error.Message);
    }
}
