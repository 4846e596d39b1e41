/*
 * Damages one valid scene at random many times over and checks that the loader either accepts the
 * result or refuses it with errors that carry a place. Mutate makes the damaged text,
 * DamagedScenes loads it trial by trial in a fresh host and counts the outcomes, and the test
 * method runs four such series and adds up their counts. The random numbers come from fixed seeds,
 * so a given series repeats the same texts.
 */
using HoleTown.Tests;
using Xunit.Abstractions;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Robustness;

/// <summary>Thousands of damaged scene files: each loads or gives content errors with a place; nothing else escapes.</summary>
public class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The undamaged scene mixes many kinds of content, such as references, nested children, an
    /// inactive object, number lists, a colour, a rect and a method call, so that a random edit can
    /// reach many parts of the loader.
    /// </summary>
    private const string Scene = """
        format: 1
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 12, -8]
            rotation: [55, 0, 0]
            components:
              - Camera: { fieldOfView: 50 }
          - name: Crate
            position: [1, 0, 2]
            scale: 1.5
            components:
              - Linker: { value: 3, self: { ref: Crate/Lid }, numbers: [1, 2, 3] }
              - BoxCollider: { size: [1, 1, 1], center: [0, 0.5, 0] }
              - Rigidbody: { mass: 2 }
            children:
              - name: Lid
                active: false
                components:
                  - MeshFilter: { primitive: Cube }
                  - MeshRenderer: { color: "#C98A4B" }
              - name: Panel
                rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [10, 20] }
                components:
                  - Button: { onClick: [ { target: Crate, method: Linker.Ping } ] }
        """;

    private static string Mutate(string text, System.Random rng)
    {
        var s = new System.Text.StringBuilder(text);
        // One to three edits, as the upper bound of Next is exclusive. The loop also ends when the
        // text is empty, since there is then no character to remove or replace.
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits && s.Length > 0; e++)
        {
            int at = rng.Next(s.Length);
            switch (rng.Next(7))
            {
                case 0: s.Remove(at, 1); break;
                // 19 is the number of characters in this string, most of them with a meaning in
                // YAML; change both together.
                case 1: s.Insert(at, "{}[]:,-#&*!|>'\"\t 0x"[rng.Next(19)]); break;
                case 2: s.Insert(at, "\n"); break;
                // Cuts up to 29 characters, held to what is left after the position.
                case 3: s.Remove(at, Math.Min(rng.Next(1, 30), s.Length - at)); break;
                // Pastes 1 to 39 characters of the undamaged text. The start lies in its first
                // half, so the piece fits as long as the text has some 80 characters or more.
                case 4: s.Insert(at, text.Substring(rng.Next(text.Length / 2), rng.Next(1, 40))); break;
                case 5: s[at] = (char)rng.Next(32, 127); break;
                // 1e40 is a valid number too large for a float, and ~ is YAML's null.
                case 6: s.Insert(at, rng.Next(3) switch { 0 => "1e40", 1 => "-", _ => "~" }); break;
            }
        }
        return s.ToString();
    }

    /// <summary>Three thousand damaged scenes, in four parts side by side, each with a seed of its own.</summary>
    [Fact]
    public void DamagedScenes_LoadOrReportErrorsWithAPlace()
    {
        const int parts = 4, trialsEach = 750;
        // Seeds 7 to 10, one for each part.
        var counts = SideBySide.Run(parts, part => DamagedScenes(trialsEach, seed: 7 + part));
        int loaded = counts.Sum(c => c.loaded), rejected = counts.Sum(c => c.rejected);
        output.WriteLine($"{parts * trialsEach} damaged scenes: {loaded} loaded, {rejected} rejected with content errors");
        // Both outcomes must be common enough, or the run would prove little: edits that broke
        // everything would leave loading untested, and harmless ones the error reports.
        Assert.True(loaded > 50 && rejected > 1000, $"loaded {loaded}, rejected {rejected}");
    }

    private static (int loaded, int rejected) DamagedScenes(int trials, int seed)
    {
        var rng = new System.Random(seed);
        int loaded = 0, rejected = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            var text = Mutate(Scene, rng);
            using var host = TestHost.Create();
            host.AddScene("Fuzz", text);
            try
            {
                host.LoadScene("Fuzz");
                // Two frames let the loaded components run; a scene counts as loaded only when
                // these pass too.
                host.StepFrames(2);
                loaded++;
            }
            catch (ContentException e)
            {
                rejected++;
                // An empty list would let the loop below pass without checking anything.
                Assert.NotEmpty(e.Errors);
                foreach (var error in e.Errors)
                {
                    Assert.Equal("memory/Fuzz.yaml", error.File);
                    Assert.True(error.Line >= 1 && error.Column >= 1, error.ToString());
                    Assert.False(string.IsNullOrWhiteSpace(error.Message));
                }
            }
            catch (Exception e)
            {
                // Prints the whole text, since reaching the same trial again means drawing all the
                // earlier ones from the seed. A failed assertion in the block above does not come
                // through here, because a catch does not cover its sibling.
                Assert.Fail($"seed {seed}, trial {trial}: {e.GetType().Name}: {e.Message}\n---\n{text}");
            }
            // Catches exceptions that were logged instead of thrown, for loaded and refused scenes
            // alike.
            Assert.DoesNotContain(host.Log.Entries, l => l.Type == LogType.Exception);
        }
        return (loaded, rejected);
    }
}
