using System.Runtime.CompilerServices;
using HoleTown.Engine;

namespace HoleTown.Game.Tests;

/// <summary>
/// A headless host over the game's real content (the assets copied next to the test binary), with a fresh
/// persistent data folder per test, fixed 1/60 s frames and the log in memory.
/// </summary>
internal static class GameTestHost
{
    public static string RealAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string Scratch => Path.Combine(Path.GetTempPath(), "holetown-game-tests");

    public static string NewDataDir() => Path.Combine(Scratch, "data-" + Guid.NewGuid().ToString("N"));

    public static GameHost Create(string? dataDir = null, string? assets = null)
    {
        var host = new GameHost(new HostOptions
        {
            AssetsPath = assets ?? RealAssets,
            DataPath = dataDir ?? NewDataDir(),
            LogToConsole = false,
            LogToFile = false,
        });
        host.RegisterComponents(GameAssembly.Assembly);
        host.RegisterComponents(HoleTown.Platform.PlatformAssembly.Assembly);
        host.RegisterComponents(typeof(GameTestHost).Assembly);
        return host;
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
    /// A copy of the real assets in a folder of its own, with files replaced (text) or removed (null), by their
    /// path under assets/ ("data/GameData.yaml").
    /// </summary>
    public static string AssetsWith(params (string path, string? text)[] files)
    {
        var dir = Path.Combine(Scratch, "assets-" + Guid.NewGuid().ToString("N")[..12], "assets");
        foreach (var f in Directory.GetFiles(RealAssets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(RealAssets, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        foreach (var (path, text) in files)
        {
            var target = Path.Combine(dir, path);
            if (text is null) File.Delete(target);
            else File.WriteAllText(target, text);
        }
        return dir;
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
public sealed class InitCaller : MonoBehaviour
{
    public GameManager? got;

    protected override void Awake() => got = GameManager.Init();
}

/// <summary>Counts how often an object of a scene was created, across loads (per test thread).</summary>
public sealed class LoadCounter : MonoBehaviour
{
    [ThreadStatic] private static Dictionary<string, int>? t_loads;

    public static Dictionary<string, int> Loads => t_loads ??= new();

    protected override void Awake() => Loads[name] = Loads.GetValueOrDefault(name) + 1;
}
