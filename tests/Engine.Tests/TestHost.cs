using System.Runtime.CompilerServices;
using HoleTown.Tests;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

[assembly: TestFramework("HoleTown.Tests.ScratchTestFramework", "HoleTown.Engine.Tests")]
[assembly: TestCollectionOrderer("HoleTown.Tests.LongFirstOrderer", "HoleTown.Engine.Tests")]
[assembly: CleanScratch]

namespace HoleTown.Engine.Tests;

/// <summary>
/// A headless host for one test: scenes from YAML text, fixed 1/60 s frames, the log in memory. The folders it
/// makes for itself go when it is disposed; every other scratch folder when the test run ends.
/// </summary>
internal static class TestHost
{
    public static GameHost Create(string? dataDir = null, string? assets = null, double frameTime = 1.0 / 60.0)
    {
        var ownAssets = assets is null ? EmptyAssets() : null;
        var ownData = dataDir is null ? Scratch.NewPath("data") : null;
        var host = new GameHost(new HostOptions
        {
            AssetsPath = assets ?? ownAssets,
            DataPath = dataDir ?? ownData,
            LogToConsole = false,
            LogToFile = dataDir is not null,
            FrameTime = frameTime,
        });
        host.RegisterComponents(typeof(TestHost).Assembly);
        return Scratch.Own(host, ownAssets, ownData);
    }

    /// <summary>Loads a scene given as YAML objects (the text under "objects:").</summary>
    public static GameHost WithScene(string objectsYaml, string name = "Test")
    {
        var host = Create();
        host.AddScene(name, "format: 1\nobjects:\n" + objectsYaml);
        host.LoadScene(name);
        return host;
    }

    /// <summary>An assets folder of its own, with an empty build list.</summary>
    public static string EmptyAssets([CallerMemberName] string test = "")
    {
        var dir = Scratch.NewPath("assets-" + test);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "format: 1\nscenes: []\n");
        return dir;
    }

    /// <summary>A data folder of its own (not created yet), deleted when the test run ends.</summary>
    public static string NewDataDir() => Scratch.NewPath("data");
}

/// <summary>Writes every step it receives into a journal of the test's thread, tagged with the object's name.</summary>
public sealed class Recorder : Script
{
    [ThreadStatic] private static List<string>? t_journal;

    public static List<string> Journal => t_journal ??= new();
    public string label = "";

    private string L => label.Length > 0 ? label : name;

    protected override void Awake() => Journal.Add($"Awake {L} f{Time.frameCount}");
    protected override void OnEnable() => Journal.Add($"OnEnable {L}");
    protected override void Start() => Journal.Add($"Start {L} f{Time.frameCount}");
    protected override void Update() => Journal.Add($"Update {L} f{Time.frameCount}");
    protected override void OnDisable() => Journal.Add($"OnDisable {L}");
    protected override void OnDestroy() => Journal.Add($"OnDestroy {L}");
}

internal static class HostExtensions
{
    public static GameObject Find(this GameHost host, string name)
    {
        host.MakeCurrent();
        return GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");
    }

    /// <summary>An object by path from a root, active or not.</summary>
    public static GameObject FindInactive(this GameHost host, string path)
    {
        host.MakeCurrent();
        var parts = path.Split('/', 2);
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.name == parts[0])
                return parts.Length == 1 ? root : root.transform.Find(parts[1])?.gameObject ?? throw new Xunit.Sdk.XunitException($"no '{path}'");
        throw new Xunit.Sdk.XunitException($"no root '{parts[0]}'");
    }
}
