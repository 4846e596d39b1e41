using HoleTown.Engine;
using HoleTown.Engine.Raylib;

namespace HoleTown;

/// <summary>Sets up the host from the options and runs the game; turns content errors and crashes into exit code 1.</summary>
internal static class Launcher
{
    public const string FirstScene = "Title";

    public static int Run(Options options)
    {
        if (options.Balance) return BalanceReport.Run(options);
        if (options.Sweep) return SweepReport.Run(options);
        var hostOptions = new HostOptions
        {
            DataPath = options.DataDir,
            Seed = options.Seed,
            LogToFile = !options.Validate,
            LockDataFolder = !options.Validate,
            LogLinesKept = 1000,   // the lines go to Player.log; memory keeps only the latest
        };
        hostOptions.ComponentAssemblies.Add(HoleTown.Game.GameAssembly.Assembly);
        hostOptions.ComponentAssemblies.Add(HoleTown.Platform.PlatformAssembly.Assembly);
        bool windowed = !options.Headless && !options.Validate;
        if (windowed)
        {
            // Checked before anything touches the window library: opening a window without a display kills the process.
            if (!Display.Available())
            {
                Console.Error.WriteLine("HoleTown: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set).");
                Console.Error.WriteLine("HoleTown: run with --headless, or under a virtual display: xvfb-run -a HoleTown ...");
                return 1;
            }
            hostOptions.ScreenWidth = RaylibBackend.LogicalWidth;
            hostOptions.ScreenHeight = RaylibBackend.LogicalHeight;
        }
        else if (options.ScreenshotDir is not null)
            Console.Error.WriteLine("HoleTown: --screenshot-dir needs the window; no screenshots in a headless run.");

        GameHost host;
        try { host = new GameHost(hostOptions); }
        catch (DataFolderInUseException)
        {
            return 1;   // the host has said why, on standard error and in the running game's log
        }
        using var running = host;
        if (options.Validate) return Validate(host);
        try
        {
            if (windowed) host.AttachBackend(OpenWindow(host, options));
            if (options.Autoplay)
            {
                _ = new HoleTown.Game.Bot.AutoplayBot(host);
                _ = new HoleTown.Game.Bot.TownBot(host);
            }
            host.LoadScene(options.Scene ?? FirstScene);
            host.Run(options.Frames, options.Seconds);
            if (options.Digest) Console.WriteLine(StateDigest.Line(host.Frame));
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

    private static RaylibBackend OpenWindow(GameHost host, Options options) => new(host, new WindowOptions
    {
        ScreenshotDir = options.ScreenshotDir,
        ScreenshotEvery = options.ScreenshotEvery,
        PictureScale = options.PictureScale,
        Uncapped = options.Uncapped,
    });

    private static int Validate(GameHost host)
    {
        var errors = host.Validate();
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "content OK" : $"{errors.Count} content error(s)");
        return errors.Count == 0 ? 0 : 1;
    }
}
