using System.Runtime.InteropServices;
using HoleTown.Engine.Raylib;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Hosting.Recording;
using HoleTown.Game;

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
        if (options.Verify is { } stage) return Verify(assets, stage, options, Console.Out, Console.Error);
        if (options.Replay is null || options.Validate) return Run(options, assets, null);
        if (OpenReplay(options.Replay, assets, out var refused) is not { } replay)
        {
            Console.Error.WriteLine(refused);
            return 1;
        }
        // a scratch data folder of its own, with the save and settings the play started from
        string scratch = Directory.CreateTempSubdirectory("holetown-replay-").FullName;
        try
        {
            if (replay.Header.Save is { } save) File.WriteAllBytes(Path.Combine(scratch, HoleTown.Game.SaveData.eSAVENAME), save);
            if (replay.Header.Settings is { } settings) File.WriteAllBytes(Path.Combine(scratch, DesktopSettings.FileName), settings);
            return Run(options, assets, (replay, scratch));
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The recording at <paramref name="path"/> when it can play on this content, else null and the one line that
    /// says why (a cut, damaged or newer file, other content).
    /// </summary>
    internal static PlayRecording? OpenReplay(string path, string assets, out string refused)
    {
        refused = "";
        PlayRecording replay;
        try { replay = PlayRecording.ReadFile(path); }
        catch (RecordingException e)
        {
            refused = $"HoleTown: --replay: cannot play {path}: {e.Message}";
            return null;
        }
        if (!replay.Header.Fingerprint.AsSpan().SequenceEqual(ContentFingerprint.Of(assets)))
        {
            refused = $"HoleTown: --replay: cannot play {path}: it was made on other content (HoleTown {replay.Header.GameVersion}); " +
                      "its scenes, templates or tuning data differ from this game's";
            return null;
        }
        return replay;
    }

    private static int Run(Options options, string assets, (PlayRecording recording, string folder)? replay)
    {
        var hostOptions = new HostOptions
        {
            AssetsPath = assets,
            DataPath = replay?.folder ?? options.DataDir,
            Seed = replay?.recording.Header.Seed ?? options.Seed,
            LogToFile = !options.Validate,
            VerboseConsole = options.Verbose,
            Version = GameVersion.Text,
            LockDataFolder = !options.Validate,
            CollectAfterSceneLoad = !options.Validate,
            LogLinesKept = 1000,   // the lines go to Player.log; memory keeps only the latest
        }.WithGame();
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
        if (replay is { } r) (hostOptions.ScreenWidth, hostOptions.ScreenHeight) = (r.recording.Header.ScreenWidth, r.recording.Header.ScreenHeight);
        string firstScene = replay?.recording.Header.FirstScene ?? options.Scene ?? FirstScene;
        // what the play starts from, read before the game touches the folder
        RecordingHeader? header = null;
        if (replay is null && !options.Validate)
            header = StartOfPlay(assets, hostOptions, firstScene);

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
        Recorder? recorder = null;
        try
        {
            if (options.Scene is { } scene && !host.SceneNames.Contains(scene))
                return BadScene($"no scene named '{scene}' in assets/build.yaml (it lists {string.Join(", ", host.SceneNames)})");
            if (replay is null && !host.SceneNames.Contains(firstScene))
                return BadScene($"no scene named '{firstScene}' in assets/build.yaml");
            if (header is not null)
            {
                recorder = Recorder.Start(options.Record, host, header);
                if (recorder is null && options.Record is not null) return 1;   // it said why
            }
            RaylibBackend? window = null;
            if (windowed) host.AttachBackend(window = OpenWindow(host, options));
            if (replay is { } played) host.Play(played.recording, window is null ? null : new ReplayControls(host, window));
            else if (options.Autoplay)
            {
                if (options.DirectBot) _ = new HoleTown.Game.Bot.AutoplayBot(host);
                else _ = new HoleTown.Game.Bot.PlayerBot(host, options.Seed);
                _ = new HoleTown.Game.Bot.TownBot(host);
            }
            using var signals = EndOnSignals(host);
            host.LoadScene(firstScene);
            var ended = host.Run(options.Frames, options.Seconds);
            recorder?.Finish(host);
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
        finally
        {
            recorder?.Dispose();   // after a crash: what was played stays in the file, without its end mark
        }
    }

    /// <summary>The header of this run's recording: the seed, the screen, the content and the data folder's save and settings as they are now.</summary>
    private static RecordingHeader StartOfPlay(string assets, HostOptions hostOptions, string firstScene)
    {
        var data = hostOptions.DataPath is { } d ? Path.GetFullPath(d) : Application.DefaultPersistentDataPath();
        return new RecordingHeader
        {
            GameVersion = GameVersion.Text,
            Seed = hostOptions.Seed,
            FirstScene = firstScene,
            ScreenWidth = hostOptions.ScreenWidth,
            ScreenHeight = hostOptions.ScreenHeight,
            Fingerprint = ContentFingerprint.Of(assets),
            Save = DataFileBytes(Path.Combine(data, HoleTown.Game.SaveData.eSAVENAME)),
            Settings = DataFileBytes(Path.Combine(data, DesktopSettings.FileName)),
        };
    }

    /// <summary>A data file's bytes as the game would read them, or null when there is none (or it is no plain file of a save's size).</summary>
    private static byte[]? DataFileBytes(string path)
    {
        try
        {
            using var file = DataFile.OpenRead(path);
            if (file.Length > RecordingFormat.MaxEmbeddedFileBytes) return null;
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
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
    /// Verifies <paramref name="stage"/> with the player model: "cleared K of N" and the table on
    /// <paramref name="output"/>, the runs as they end on <paramref name="errorsTo"/>. Exit 0 when every seed
    /// cleared it, 1 when one did not (or on a content error), 2 for a stage the campaign lacks. SIGINT, SIGTERM
    /// and SIGHUP stop the runs (exit 1), whose scratch folders go with them.
    /// </summary>
    internal static int Verify(string assets, string stage, Options options, TextWriter output, TextWriter errorsTo)
    {
        var verifier = new HoleTown.Game.Bot.StageVerifier(assets) { Seeds = options.Seeds, FirstSeed = options.Seed, MaxTries = options.Tries };
        using var cancel = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            if (cancel.IsCancellationRequested) return;   // a second signal: the system's own end
            context.Cancel = true;
            cancel.Cancel();
        }
        using var signals = new SignalsHeld([
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ]);
        try
        {
            errorsTo.WriteLine($"verify: {stage}, {options.Seeds} seed(s) from {options.Seed}, at most {options.Tries} tries");
            var result = verifier.Verify(stage, (done, all) => errorsTo.WriteLine($"verify: {done} of {all} runs done"), cancel.Token);
            foreach (var line in result.Report()) output.WriteLine(line);
            return result.Clearable ? 0 : 1;
        }
        catch (HoleTown.Game.Bot.UnknownStageException e)
        {
            errorsTo.WriteLine("HoleTown: --verify: " + e.Message);
            return 2;
        }
        catch (OperationCanceledException)
        {
            errorsTo.WriteLine("HoleTown: --verify: stopped before the runs ended");
            return 1;
        }
        catch (Exception e) when (Unwrap(e) is ContentException content)
        {
            errorsTo.WriteLine(content.Message);
            errorsTo.WriteLine("HoleTown: stopped because of the content errors above.");
            return 1;
        }
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerException: { } inner } ? Unwrap(inner) : e;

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
