namespace HoleTown.Engine.Core;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The running application: folders, frame-rate request, platform, quitting.</summary>
public static class Application
{
    private static AppState S => EngineContext.Current.App;

    /// <summary>Where the save file, Player.log and analytics.jsonl live.</summary>
    public static string persistentDataPath => S.PersistentDataPath;

    /// <summary>The game's version, as its build names it (a tag or a commit); "unknown" when the host was given none.</summary>
    public static string version => S.Version;

    public static int targetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>
    /// The platform's per-user data folder followed by "/HoleTown". The runtime takes the folder from the
    /// environment on Linux and macOS (XDG_DATA_HOME, else HOME): an empty or relative XDG_DATA_HOME it already
    /// ignores, as the XDG rules say; a relative HOME is ignored here as well, so that the save never lands
    /// under whatever folder the game was started from: the home folder of the user's account is taken instead.
    /// </summary>
    public static string DefaultPersistentDataPath() => DataFolderUnder(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        AccountHome.Find);

    /// <summary>"HoleTown" under the per-user data folder, or under the one of the account's home when the folder given is not a full path.</summary>
    internal static string DataFolderUnder(string localData, string profile, Func<string?> accountHome)
    {
        var root = localData;
        if (!Path.IsPathFullyQualified(root))
        {
            var home = Path.IsPathFullyQualified(profile) ? profile : accountHome();
            if (home is not null && Path.IsPathFullyQualified(home))
                root = OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Application Support") : Path.Combine(home, ".local", "share");
        }
        // a doubled or trailing separator in the variable ("/home/me//") is dropped from the path the log shows
        return Path.GetFullPath(Path.Combine(root, "HoleTown"));
    }
}

/// <summary>The home folder of the account the game runs under, from the system's user database, not the environment.</summary>
internal static unsafe partial class AccountHome
{
    public static string? Find()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || IntPtr.Size != 8) return null;
        try
        {
            byte* entry = getpwuid(getuid());
            if (entry is null) return null;
            // struct passwd: name, password, uid and gid (4 bytes each), then on macOS the change time and class, then gecos and dir
            byte* dir = *(byte**)(entry + (OperatingSystem.IsMacOS() ? 48 : 32));
            return dir is null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial uint getuid();

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial byte* getpwuid(uint uid);
}

internal sealed class AppState
{
    public string PersistentDataPath = Application.DefaultPersistentDataPath();
    public string AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
    public int TargetFrameRate = -1;
    public string Version = "unknown";
    public bool QuitRequested;
}

/// <summary>What the device offers.</summary>
public static class SystemInfo
{
    public static bool supportsVibration => false;
}

/// <summary>The screen in pixels: the window's logical size, or the virtual size of a headless run.</summary>
public static class Screen
{
    public static int width => EngineContext.Current.ScreenWidth;

    public static int height => EngineContext.Current.ScreenHeight;
}
