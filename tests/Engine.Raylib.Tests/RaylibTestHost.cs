/*
 * Builds a GameHost for tests from a scene's YAML and looks up objects in it by name. WithScene
 * gives each host new scratch paths and returns it with the scene loaded, ready for Find.
 */
using HoleTown.Tests;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

[assembly: TestFramework("HoleTown.Tests.ScratchTestFramework", "HoleTown.Engine.Raylib.Tests")]
[assembly: TestCollectionOrderer("HoleTown.Tests.LongFirstOrderer", "HoleTown.Engine.Raylib.Tests")]
[assembly: CleanScratch]

namespace HoleTown.Engine.Raylib.Tests;

/// <summary>A headless host over a scene given as YAML objects, with an assets folder of its own; nothing of the window is opened.</summary>
internal static class RaylibTestHost
{
    public static GameHost WithScene(string objectsYaml)
    {
        var assets = Scratch.NewPath("assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: []\n");
        var data = Scratch.NewPath("data");
        var host = Scratch.Own(new GameHost(new HostOptions { AssetsPath = assets, DataPath = data, LogToConsole = false, LogToFile = false }), assets, data);
        // The header is added here, so callers pass only the entries under "objects:".
        host.AddScene("Test", "format: 1\nobjects:\n" + objectsYaml);
        host.LoadScene("Test");
        return host;
    }

    public static GameObject Find(this GameHost host, string name)
    {
        // GameObject.Find takes no host, so this one must be made current first; it stays current
        // afterwards.
        host.MakeCurrent();
        return GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");
    }
}
