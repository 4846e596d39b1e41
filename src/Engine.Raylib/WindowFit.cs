using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>A rectangle of the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Fits the window the settings ask for to the monitor it opens on, so that a size or place written on a larger
/// desktop (or typed into the settings file) never opens a window past the screen: the size is held within the
/// monitor's work area, and a remembered place is moved so that the whole window lies inside it. The window
/// library tells only the monitors' full rectangles, so the work area is taken as the monitor less room for the
/// window's title bar above and a desktop panel below.
/// </summary>
public static class WindowFit
{
    /// <summary>Room kept above the window for its title bar.</summary>
    public const int TitleBar = 32;

    /// <summary>Room kept at the bottom of the monitor for a desktop panel.</summary>
    public const int Panel = 48;

    /// <summary>The window is never made smaller than this on a side, whatever the monitor.</summary>
    public const int MinSide = DesktopSettings.MinSide;

    /// <summary>The part of a monitor a window may take.</summary>
    public static ScreenArea WorkArea(ScreenArea monitor)
    {
        int height = Math.Max(MinSide, monitor.Height - TitleBar - Panel);
        return new ScreenArea(monitor.X, monitor.Y + TitleBar, monitor.Width, height);
    }

    /// <summary>
    /// The size and place to open at: the size asked, held within the work area of the monitor the place lies on
    /// (or of <paramref name="current"/> when no place is given or it lies on none, which the system then
    /// chooses); a place on a monitor moved just enough for the window to fit inside its work area.
    /// </summary>
    public static (int width, int height, int? x, int? y) Fit(int width, int height, int? x, int? y, IReadOnlyList<ScreenArea> monitors, int current)
    {
        if (monitors.Count == 0) return (width, height, x, y);
        int on = x is { } px && y is { } py ? MonitorAt(px, py, monitors) : -1;
        var area = WorkArea(monitors[on >= 0 ? on : Math.Clamp(current, 0, monitors.Count - 1)]);
        int w = Math.Clamp(width, MinSide, Math.Max(MinSide, area.Width));
        int h = Math.Clamp(height, MinSide, Math.Max(MinSide, area.Height));
        if (on < 0) return (w, h, null, null);
        return (w, h, Math.Clamp(x!.Value, area.X, Math.Max(area.X, area.X + area.Width - w)),
            Math.Clamp(y!.Value, area.Y, Math.Max(area.Y, area.Y + area.Height - h)));
    }

    /// <summary>The monitor on which a window whose corner is there would show its title bar; −1 for none.</summary>
    public static int MonitorAt(int x, int y, IReadOnlyList<ScreenArea> monitors)
    {
        for (int m = 0; m < monitors.Count; m++)
        {
            var a = monitors[m];
            if (x >= a.X - 100 && y >= a.Y && x < a.X + a.Width - 100 && y < a.Y + a.Height - 50) return m;
        }
        return -1;
    }
}
