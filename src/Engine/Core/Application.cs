namespace HoleTown.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The running application: folders, frame-rate request, platform, quitting.</summary>
public static class Application
{
    private static AppState S => EngineContext.Current.App;

    /// <summary>Where the save file, Player.log and analytics.jsonl live.</summary>
    public static string persistentDataPath => S.PersistentDataPath;

    /// <summary>The content folder (assets/).</summary>
    public static string dataPath => S.AssetsPath;

    public static int targetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    public static bool isEditor => false;

    public static bool isPlaying => true;

    public static bool isFocused => !S.Paused;

    public static string productName => "HoleTown";

    public static string version => "1.0";

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>The platform's per-user data folder followed by "/HoleTown".</summary>
    public static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "HoleTown");
    }
}

internal sealed class AppState
{
    public string PersistentDataPath = Application.DefaultPersistentDataPath();
    public string AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
    public int TargetFrameRate = -1;
    public bool QuitRequested;
    public bool Paused;
}

/// <summary>What the device offers.</summary>
public static class SystemInfo
{
    public static bool supportsVibration => false;

    public static string deviceModel => Environment.MachineName;

    public static string operatingSystem => Environment.OSVersion.ToString();
}

/// <summary>The screen in pixels: the window's logical size, or the virtual size of a headless run.</summary>
public static class Screen
{
    public static int width => EngineContext.Current.ScreenWidth;

    public static int height => EngineContext.Current.ScreenHeight;

    public static float dpi => 96f;
}
