/*
 * Runs a test host on a throwaway assets folder whose physics.yaml names layers and lists the
 * pairs that ignore each other. WithLayers writes that file, creates the host and loads one scene;
 * a test then steps time and reads positions and the ContactLog scripts. Other tests change layers
 * or ignored pairs while bodies are at rest, or feed in faulty files and compare the error text.
 * LayerMask and PhysicsQueries are called statically, without naming a host, so they depend on
 * which host is current.
 */
using System.Numerics;
using HoleTown.Engine.Content;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Physics layers from assets/physics.yaml: names, the pairs that do not collide, and faults in the file.</summary>
public class LayerTests
{
    /// <summary>
    /// Display against Ghost is left out on purpose: the names test needs one pair of named layers
    /// that still collides.
    /// </summary>
    private const string LayersFile = """
        format: 1
        layers:
          8: Display
          9: Ghost
        ignore:
          - [Display, Default]
          - [Display, Display]
          - [Ghost, Default]
        """;

    /// <summary>
    /// The objects text is pasted straight after "objects:", so its list items must be indented by
    /// two spaces, as the Scenes snippets are.
    /// </summary>
    private static GameHost WithLayers(string physicsYaml, string objects)
    {
        var assets = TestHost.EmptyAssets();
        File.WriteAllText(Path.Combine(assets, "physics.yaml"), physicsYaml);
        var host = TestHost.Create(assets: assets);
        host.AddScene("Test", "format: 1\nobjects:\n" + objects);
        host.LoadScene("Test");
        return host;
    }

    [Fact]
    public void LayerNames_ComeFromTheFile_NextToTheBuiltInOnes()
    {
        using var host = WithLayers(LayersFile, "  - name: Empty\n");
        Assert.Equal(8, LayerMask.NameToLayer("Display"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Ghost", LayerMask.LayerToName(9));
        // Bits 8, 9 and 0 give 256 + 512 + 1 = 769; the unknown name adds no bit and raises no
        // error.
        Assert.Equal((1 << 8) | (1 << 9) | 1, LayerMask.GetMask("Display", "Ghost", "Default", "Nope"));
        Assert.True(PhysicsQueries.GetIgnoreLayerCollision(8, 0));
        Assert.False(PhysicsQueries.GetIgnoreLayerCollision(8, 9));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void IgnoredPairs_PassThroughEachOther_AndTriggersDoNotSeeThem()
    {
        using var host = WithLayers(LayersFile, Scenes.BoxGround + """
              - name: Shown
                layer: 8
                position: [0, 1, 0]
                components: [ BoxCollider, Rigidbody, ContactLog ]
              - name: Solid
                position: [3, 1, 0]
                components: [ BoxCollider, Rigidbody, ContactLog ]
              - name: Zone
                position: [0, -3, 0]
                components:
                  - BoxCollider: { size: [2, 2, 2], isTrigger: true }
                  - ContactLog
            """);
        host.StepSeconds(1.5);
        // The ground's underside is at -1 and the trigger Zone spans -4 to -2, so below -5 the
        // body has crossed both. Solid, on layer 0, shows that the same ground still holds other
        // bodies.
        Assert.True(host.Find("Shown").transform.position.Y < -5f);
        Assert.Equal(0.5f, host.Find("Solid").transform.position.Y, 0.02f);
        Assert.Empty(host.Log("Shown").Events);
        Assert.Empty(host.Log("Zone").Events);
    }

    [Fact]
    public void LayerChangedAtRunTime_LetsARestingBodyDropThrough()
    {
        using var host = WithLayers(LayersFile, Scenes.BoxGround + Scenes.Box("Crate", new Vector3(0, 0.5f, 0)));
        host.StepSeconds(1.5);
        // The body must be asleep first, otherwise the drop would not show that a layer change
        // alone frees a sleeping body.
        Assert.True(host.Body("Crate").IsSleeping());
        host.Find("Crate").layer = LayerMask.NameToLayer("Ghost");
        host.StepSeconds(1);
        Assert.True(host.Find("Crate").transform.position.Y < -1f);
        Assert.Equal(new[] { "CollisionEnter Ground", "CollisionExit Ground" }, host.Log("Crate").Events);
    }

    [Fact]
    public void IgnoreLayerCollision_AtRunTime_AndBackAgain()
    {
        using var host = TestHost.WithScene(Scenes.BoxGround + """
              - name: Crate
                layer: 12
                position: [0, 0.5, 0]
                components: [ BoxCollider, Rigidbody ]
            """);
        host.StepSeconds(1.5);
        // IgnoreLayerCollision takes no host, so the right one has to be current before the call.
        host.MakeCurrent();
        PhysicsQueries.IgnoreLayerCollision(12, 0);
        host.StepSeconds(0.5);
        PhysicsQueries.IgnoreLayerCollision(12, 0, false);
        float y = host.Find("Crate").transform.position.Y;
        Assert.True(y < 0f);
        // Collision is on again but the crate has already sunk, so it is lifted to y = 2 and must
        // land with its centre at 0.5.
        host.Find("Crate").transform.position = new Vector3(0, 2, 0);
        host.StepSeconds(1.5);
        Assert.Equal(0.5f, host.Find("Crate").transform.position.Y, 0.02f);
    }

    /// <summary>
    /// Each row pairs a file's text with the end of its message. The position is line and column
    /// counted from 1: in "  0: Floor" the name starts at column 6.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "format: 1\nlayers:\n  40: Far\n", "physics.yaml(3,3): error: a layer number is a whole number from 0 to 31, not '40'" },
        { "format: 1\nlayers:\n  0: Floor\n", "physics.yaml(3,6): error: layer 0 is the built-in layer 'Default' and keeps its name" },
        { "format: 1\nlayers:\n  8: A\n  9: A\n", "physics.yaml(4,6): error: the name 'A' is already layer 8" },
        { "format: 1\nignore:\n  - [Default, Dispaly]\n", "physics.yaml(3,15): error: no layer named 'Dispaly' (name it under 'layers' first)" },
        { "format: 1\nignore:\n  - [Default]\n", "physics.yaml(3,5): error: a pair of layers is written [First, Second]" },
        { "format: 1\nlayer:\n  8: A\n", "physics.yaml(2,1): error: the physics file has no key 'layer' (expected format, layers, ignore)" },
        { "format: 2\n", "physics.yaml(1,9): error: unknown format '2': this game reads format 1" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void FaultsInTheFile_AreContentErrors_OfTheCheckAndOfTheGame(string yaml, string expected)
    {
        var assets = TestHost.EmptyAssets();
        File.WriteAllText(Path.Combine(assets, "physics.yaml"), yaml);
        try
        {
            using (var check = TestHost.Create(assets: assets))
                Assert.Contains(check.Validate(), e => e.ToString().EndsWith(expected, StringComparison.Ordinal));

            using var game = TestHost.Create(assets: assets);
            game.AddScene("Test", "format: 1\nobjects:\n  - name: Box\n    components: [ BoxCollider, Rigidbody ]\n");
            // Loading and the first frames share one lambda, so the test passes whichever of them
            // throws.
            var stopped = Assert.Throws<ContentException>(() =>
            {
                game.LoadScene("Test");
                game.StepFrames(2);
            });
            Assert.Contains(stopped.Errors, e => e.ToString().EndsWith(expected, StringComparison.Ordinal));
        }
        finally
        {
            // Both hosts are disposed by now, the second on leaving the try block, so the folder
            // is deleted only after them.
            Directory.Delete(assets, recursive: true);
        }
    }
}
