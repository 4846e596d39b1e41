using HoleTown.Tests;
using HoleTown.Engine.Hosting;

namespace HoleTown.Engine.Tests.Hosting;

public class CollectAfterLoadTests
{
    [Fact]
    public void TheFrameAfterALoad_CollectsEverything_WhenAsked()
    {
        var assets = TestHost.EmptyAssets();
        var data = TestHost.NewDataDir();
        using var host = Scratch.Own(new GameHost(new HostOptions
        {
            AssetsPath = assets,
            DataPath = data,
            LogToConsole = false,
            LogToFile = false,
            CollectAfterSceneLoad = true,
        }), assets, data);
        host.AddScene("Loaded", "format: 1\nobjects:\n  - name: Thing\n");
        host.Step();

        host.LoadScene("Loaded");
        int before = GC.CollectionCount(GC.MaxGeneration);
        host.Step();

        // other tests may collect too, so only the rise is checked: a missed collection leaves the count where it was
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }
}
