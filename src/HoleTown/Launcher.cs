using HoleTown.Engine;

namespace HoleTown;

/// <summary>Sets up the host from the options and runs the game; turns content errors and crashes into exit code 1.</summary>
internal static class Launcher
{
    public const string FirstScene = "Title";

    public static int Run(Options options)
    {
        var hostOptions = new HostOptions
        {
            DataPath = options.DataDir,
            Seed = options.Seed,
            LogToFile = !options.Validate,
        };
        hostOptions.ComponentAssemblies.Add(HoleTown.Game.GameAssembly.Assembly);
        hostOptions.ComponentAssemblies.Add(HoleTown.Platform.PlatformAssembly.Assembly);

        using var host = new GameHost(hostOptions);
        if (options.Validate) return Validate(host);
        try
        {
            host.LoadScene(options.Scene ?? FirstScene);
            host.Run(options.Frames, options.Seconds);
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("HoleTown: stopped because of the content errors above.");
            return 1;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Console.Error.WriteLine($"HoleTown: crashed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    private static int Validate(GameHost host)
    {
        var errors = host.Validate();
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "content OK" : $"{errors.Count} content error(s)");
        return errors.Count == 0 ? 0 : 1;
    }
}
