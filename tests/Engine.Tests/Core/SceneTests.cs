/*
 * Checks how scenes are loaded, replaced, added and unloaded, and how template files become
 * objects. TwoScenes registers two scenes as text and loads the first; the tests then ask
 * SceneManager for a change and step the host, because the change takes effect in the next frame.
 * Keeper exempts its own object from being unloaded with its scene, and Linker shows which field
 * values arrived and how often Awake ran.
 */
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. No frame is stepped here, so Keeper's
    /// Start has not run yet.
    /// </summary>
    private static GameHost TwoScenes()
    {
        var host = TestHost.Create();
        host.AddScene("One", "format: 1\nobjects:\n  - name: Keeper\n    components: [ Keeper ]\n  - name: Local\n");
        host.AddScene("Two", "format: 1\nobjects:\n  - name: Newcomer\n");
        host.LoadScene("One");
        return host;
    }

    /// <summary>
    /// Scene Two contains no Keeper, so finding the very same instance after the load proves that
    /// it was carried over. Local, which did not ask to be kept, goes with its scene.
    /// </summary>
    [Fact]
    public void SingleLoad_ReplacesScenes_WhileKeptObjectsSurvive()
    {
        using var host = TwoScenes();
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);
        host.Step();   // Keeper asks to be kept in Start
        var keeper = host.Find("Keeper");
        var local = host.Find("Local");

        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.GetActiveScene().name);  // takes effect next frame
        host.Step();

        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.True(keeper != null);
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.True(local == null);
        Assert.NotNull(GameObject.Find("Newcomer"));
        Assert.Equal(new[] { "One" }, unloaded);
    }

    /// <summary>
    /// Unloading only queues the work: until the next step the operation is not done and Newcomer
    /// can still be found.
    /// </summary>
    [Fact]
    public void AdditiveLoad_KeepsTheActiveScene_AndUnloadFinishesLater()
    {
        using var host = TwoScenes();
        SceneManager.LoadScene("Two", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        var op = SceneManager.UnloadSceneAsync("Two");
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("Newcomer"));
        host.Step();
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("Newcomer"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    /// <summary>
    /// An unknown name does not throw: the failure shows up in the log, and the current scene stays
    /// active.
    /// </summary>
    [Fact]
    public void LoadingAnUnknownScene_IsLoggedAndChangesNothing()
    {
        using var host = TwoScenes();
        SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("'Nowhere'"));
    }

    /// <summary>
    /// The placed object takes its scale of 2 from the template, while the scene's value 9 replaces
    /// the template's 3. The reference to Lid is written with the object's new name.
    /// </summary>
    [Fact]
    public void Templates_LoadByResourcePath_AndInstantiateIntoTheActiveScene()
    {
        var assets = TestHost.EmptyAssets();
        File.WriteAllText(Path.Combine(assets, "prefabs", "Crate.yaml"), """
            format: 1
            object:
              name: Crate
              scale: 2
              components:
                - Linker: { value: 3 }
              children:
                - name: Lid
                  position: [0, 1, 0]
            """);
        using var host = TestHost.Create(assets: assets);
        host.AddScene("S", """
            format: 1
            objects:
              - template: Prefabs/Crate
                name: Crate (1)
                position: [5, 0, 0]
                components:
                  - Linker: { value: 9, self: { ref: "Crate (1)/Lid" } }
            """);
        host.LoadScene("S");
        var placed = host.Find("Crate (1)");
        var linker = placed.GetComponent<Linker>()!;
        Assert.Equal(9, linker.value);
        Assert.Same(placed.transform.Find("Lid")!.gameObject, linker.self);
        Assert.Equal(new System.Numerics.Vector3(2), placed.transform.localScale);

        // Loading the same path twice gives the same instance, so a template is shared by its
        // users. The later copy still reads 3, which shows that the scene's 9 went to the placed
        // object only, and the template itself never gets an Awake.
        var template = Resources.Load("Prefabs/Crate")!;
        Assert.Same(template, Resources.Load<GameObject>("Prefabs/Crate"));
        Assert.Null(GameObject.Find("Crate"));                 // a template is not in the world
        var copy = Object.Instantiate(template);
        Assert.Equal(3, copy.GetComponent<Linker>()!.value);
        Assert.Equal(1, copy.GetComponent<Linker>()!.awakes);
        Assert.Equal(0, template.GetComponent<Linker>()!.awakes);
        Assert.Null(Resources.Load("Prefabs/Missing"));
    }
}

public sealed class Keeper : Script
{
    /// <summary>
    /// Runs in Start, so one frame must be stepped before another scene replaces this one;
    /// otherwise the object would be lost with it.
    /// </summary>
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
