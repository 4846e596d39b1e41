namespace HoleTown.Engine.Raylib;

/// <summary>Whether a window can be opened at all: creating one without a display kills the process.</summary>
public static class Display
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
