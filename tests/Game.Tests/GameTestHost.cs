using System.Runtime.CompilerServices;
using HoleTown.Tests;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

[assembly: TestFramework("HoleTown.Tests.ScratchTestFramework", "HoleTown.Game.Tests")]
[assembly: TestCollectionOrderer("HoleTown.Tests.LongFirstOrderer", "HoleTown.Game.Tests")]
[assembly: CleanScratch]

namespace HoleTown.Game.Tests;

/// <summary>
/// A headless host over the game's real content (the assets copied next to the test binary), with a fresh
/// persistent data folder per test, fixed 1/60 s frames and the log in memory. The data folder a host makes
/// for itself goes when it is disposed; every other scratch folder when the test run ends.
/// </summary>
internal static class GameTestHost
{
    public static string RealAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A data folder of its own (not created yet), deleted when the test run ends.</summary>
    public static string NewDataDir() => Scratch.NewPath("data");

    /// <param name="version">The build's version the game is told (null: none, "unknown").</param>
    public static GameHost Create(string? dataDir = null, string? assets = null, string? version = null)
    {
        var ownData = dataDir is null ? NewDataDir() : null;
        var host = new GameHost(new HostOptions
        {
            AssetsPath = assets ?? RealAssets,
            DataPath = dataDir ?? ownData,
            LogToConsole = false,
            LogToFile = false,
            Version = version,
        });
        host.RegisterComponents(GameAssembly.Assembly);
        host.RegisterComponents(HoleTown.Platform.PlatformAssembly.Assembly);
        host.RegisterComponents(typeof(GameTestHost).Assembly);
        return Scratch.Own(host, ownData);
    }

    /// <summary>The title scene loaded, which creates the manager from its template.</summary>
    public static GameHost AtTitle(out GameManager gm, string? dataDir = null, string? assets = null)
    {
        var host = Create(dataDir, assets);
        host.LoadScene("Title");
        gm = host.Manager();
        return host;
    }

    /// <summary>
    /// An assets folder of its own that holds only the files given, replaced (text) or removed (null), by their
    /// path under assets/ ("data/GameData.yaml"); everything else links to the real assets. A file given here is
    /// the folder's own, so a test may write it again.
    /// </summary>
    public static string AssetsWith(params (string path, string? text)[] files)
    {
        var dir = Path.Combine(Scratch.NewPath("assets"), "assets");
        var given = files.ToDictionary(f => f.path.Replace('\\', '/'), f => f.text, StringComparer.Ordinal);
        Overlay(RealAssets, dir, "", given);
        foreach (var (path, text) in given)
            if (text is not null)
            {
                var target = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, text);
            }
        return dir;
    }

    /// <summary>Links every entry of <paramref name="from"/> that holds no given file; folders that do are made and filled the same way.</summary>
    private static void Overlay(string from, string to, string relative, Dictionary<string, string?> given)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            var rel = relative.Length == 0 ? name : relative + "/" + name;
            var target = Path.Combine(to, name);
            if (given.ContainsKey(rel)) continue;                                     // written (or left out) by the caller
            if (Directory.Exists(entry) && given.Keys.Any(k => k.StartsWith(rel + "/", StringComparison.Ordinal)))
                Overlay(entry, target, rel, given);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
    }

    /// <summary>The real GameData.yaml with one piece of text replaced.</summary>
    public static string DataWith(string find, string replace)
    {
        var text = File.ReadAllText(Path.Combine(RealAssets, "data", "GameData.yaml"));
        Assert.Contains(find, text);
        return text.Replace(find, replace, StringComparison.Ordinal);
    }

    public static GameManager Manager(this GameHost host)
    {
        host.MakeCurrent();
        var go = GameObject.Find(GameManager.ObjectName) ?? throw new Xunit.Sdk.XunitException("no GameManager object");
        return go.GetComponent<GameManager>() ?? throw new Xunit.Sdk.XunitException("GameManager object without its component");
    }

    public static GameObject Find(this GameHost host, string name)
    {
        host.MakeCurrent();
        return GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");
    }

    /// <summary>An object by path from an active root ("GameManager/Canvas/DebugTopWindow"), active or not.</summary>
    public static GameObject FindInactive(this GameHost host, string path)
    {
        var parts = path.Split('/', 2);
        var root = host.Find(parts[0]);
        if (parts.Length == 1) return root;
        return root.transform.Find(parts[1])?.gameObject ?? throw new Xunit.Sdk.XunitException($"no '{path}'");
    }

    public static string ActiveScene(this GameHost host)
    {
        host.MakeCurrent();
        return SceneManager.GetActiveScene().name;
    }

    /// <summary>Loads a scene given as YAML objects (the text under "objects:").</summary>
    public static void LoadYamlScene(this GameHost host, string name, string objectsYaml)
    {
        host.AddScene(name, "format: 1\nobjects:\n" + objectsYaml);
        host.LoadScene(name);
    }

    public static string SavePath(this GameHost host)
    {
        host.MakeCurrent();
        return Path.Combine(Application.persistentDataPath, SaveData.eSAVENAME);
    }
}

/// <summary>Calls <see cref="GameManager.Init"/> when created and keeps what it returned.</summary>
public sealed class InitCaller : Script
{
    public GameManager? got;

    protected override void Awake() => got = GameManager.Init();
}

/// <summary>Counts how often an object of a scene was created, across loads (per test thread).</summary>
public sealed class LoadCounter : Script
{
    [ThreadStatic] private static Dictionary<string, int>? t_loads;

    public static Dictionary<string, int> Loads => t_loads ??= new();

    protected override void Awake() => Loads[name] = Loads.GetValueOrDefault(name) + 1;
}
