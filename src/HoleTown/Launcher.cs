using System.Runtime.InteropServices;
using HoleTown.Engine.Raylib;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown;

/// <summary>Sets up the host from the options and runs the game; turns content errors and crashes into exit code 1.</summary>
internal static class Launcher
{
    public const string FirstScene = "Title";

    public static int Run(Options options)
    {
        var assets = ContentFolder(AppContext.BaseDirectory);
        if (MissingContent(assets) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        var hostOptions = new HostOptions
        {
            AssetsPath = assets,
            DataPath = options.DataDir,
            Seed = options.Seed,
            LogToFile = !options.Validate,
            VerboseConsole = options.Verbose,
            Version = GameVersion.Text,
            LockDataFolder = !options.Validate,
            CollectAfterSceneLoad = !options.Validate,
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
        catch (DataFolderUnusableException e)
        {
            Console.Error.WriteLine(e.Message);   // one line: the folder and why; nothing was written there
            return 1;
        }
        using var running = host;
        if (options.Validate) return Validate(host, Console.Out, Console.Error);
        if (UnreadableSave(HoleTown.Game.SaveData.SavePath) is { } unreadable)
        {
            Debug.LogError(unreadable);   // on standard error and in Player.log
            return 1;
        }
        try
        {
            if (options.Scene is { } scene && !host.SceneNames.Contains(scene))
                return BadScene($"no scene named '{scene}' in assets/build.yaml (it lists {string.Join(", ", host.SceneNames)})");
            if (windowed) host.AttachBackend(OpenWindow(host, options));
            if (options.Autoplay)
            {
                if (options.DirectBot) _ = new HoleTown.Game.Bot.AutoplayBot(host);
                else _ = new HoleTown.Game.Bot.PlayerBot(host, options.Seed);
                _ = new HoleTown.Game.Bot.TownBot(host);
            }
            using var signals = EndOnSignals(host);
            host.LoadScene(options.Scene ?? FirstScene);
            var ended = host.Run(options.Frames, options.Seconds);
            // a headless run shows nothing else: how far it got is its output (the log has the line as well)
            if (!windowed) Console.WriteLine(ended);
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

    /// <summary>
    /// SIGTERM (a desktop session logging out), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) end the game the
    /// way QUIT does: at the next frame boundary, with the last save and the settings written, exit 0. A second
    /// signal, if the end takes too long for the sender, ends the process at once.
    /// </summary>
    private static SignalsHeld EndOnSignals(GameHost host)
    {
        int received = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref received) > 1) return;   // not cancelled: the system's own end
            context.Cancel = true;
            host.RequestEnd(context.Signal switch
            {
                PosixSignal.SIGTERM => "SIGTERM",
                PosixSignal.SIGINT => "SIGINT",
                PosixSignal.SIGHUP => "SIGHUP",
                _ => context.Signal.ToString(),
            });
        }
        return new SignalsHeld([
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ]);
    }

    private sealed class SignalsHeld(PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }

    /// <summary>
    /// Where the game's content is for an executable in <paramref name="executableFolder"/>: assets/ beside it, as
    /// in the Linux and Windows builds and a developer's build; or, for the executable of a macOS app bundle
    /// (HoleTown.app/Contents/MacOS), the bundle's Contents/Resources/assets, where the bundle keeps what is not
    /// code. With neither there, the folder it should have been (the bundle's one inside a bundle), for the message.
    /// </summary>
    internal static string ContentFolder(string executableFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(executableFolder));
        var beside = Path.Combine(folder, "assets");
        var contents = Path.GetDirectoryName(folder);
        if (Directory.Exists(beside) || Path.GetFileName(folder) != "MacOS" || contents is null
            || Path.GetFileName(contents) != "Contents")
            return beside;
        return Path.Combine(contents, "Resources", "assets");
    }

    /// <summary>The line that names what is missing of the content folder, or null when it is there.</summary>
    internal static string? MissingContent(string assets)
    {
        if (!Directory.Exists(assets))
            return $"HoleTown: no assets folder beside the executable (looked for {assets}): the game's content is missing; unpack the whole archive and start the game from its folder.";
        var build = Path.Combine(assets, "build.yaml");
        return File.Exists(build) ? null : $"HoleTown: the content folder {assets} has no build.yaml, the list of the game's scenes; unpack the whole archive again.";
    }

    /// <summary>
    /// The line that stops the start when the save cannot be read for its permissions or a failing disk, or null.
    /// Such a save may hold the player's progress: a run on a fresh save would show level 1 and could never keep
    /// what is played, so the game does not start until the file can be read.
    /// </summary>
    internal static string? UnreadableSave(string path, Func<string, Stream>? open = null) =>
        HoleTown.Game.SaveData.ReadFault(path, open) is { } why
            ? $"HoleTown: cannot read the save {path} ({why}); it is left as it is. Let this user read and write it (or move it away to start afresh), then start again."
            : null;

    /// <summary>An unknown scene is a bad option, like a misspelt one: exit 2.</summary>
    public static int BadScene(string message)
    {
        Console.Error.WriteLine("HoleTown: --scene: " + message);
        return 2;
    }

    private static RaylibBackend OpenWindow(GameHost host, Options options) => new(host, new WindowOptions
    {
        // the size the window had when the game last ended (Settings.cfg in the data folder)
        Width = host.Settings.Width,
        Height = host.Settings.Height,
        ScreenshotDir = options.ScreenshotDir,
        ScreenshotEvery = options.ScreenshotEvery,
        PictureScale = options.PictureScale,
        Uncapped = options.Uncapped,
    });

    /// <summary>
    /// Every content error and warning one a line on <paramref name="errorsTo"/>, a summary on
    /// <paramref name="output"/>; the exit code, 1 for an error only (warned content still plays).
    /// </summary>
    internal static int Validate(GameHost host, TextWriter output, TextWriter errorsTo)
    {
        var found = host.Validate();
        int errors = 0;
        foreach (var e in found)
        {
            errorsTo.WriteLine(e);
            if (!e.IsWarning) errors++;
        }
        int warnings = found.Count - errors;
        string warned = warnings == 0 ? "" : $", {warnings} warning(s)";
        output.WriteLine(errors == 0 ? "content OK" + warned : $"{errors} content error(s){warned}");
        return errors == 0 ? 0 : 1;
    }
}
