/*
 * Checks how WindowFit.Fit holds a wanted window size and place to the work area of a monitor,
 * from a table of cases run through one theory. Sizes are in pixels, and a null place leaves the
 * placing to the system.
 */
namespace HoleTown.Engine.Raylib.Tests;

public class WindowFitTests
{
    private static readonly ScreenArea Small = new(0, 0, 1280, 1024);
    private static readonly ScreenArea Wide = new(1280, 0, 1920, 1080);

    /// <summary>
    /// The expected numbers take 32 pixels off the top and 48 off the bottom of a screen: 1024 - 80
    /// = 944 and 1080 - 80 = 1000. The window moved in from the corner ends at x = 1400 - 600 = 800
    /// and y = 1100 - 48 - 900 = 152.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?, ScreenArea[], int, (int, int, int?, int?)> Cases() => new()
    {
        // the settings' largest window on a small screen: held to its work area (less title bar and panel)
        { "too large, no place", 16384, 16384, null, null, [Small], 0, (1280, 944, null, null) },
        { "too large, placed", 16384, 16384, 0, 0, [Small], 0, (1280, 944, 0, 32) },
        { "fits: as it was", 540, 900, 400, 40, [Small], 0, (540, 900, 400, 40) },
        { "the default size on a 1024-pixel screen: its height fitted", 540, 960, null, null, [Small], 0, (540, 944, null, null) },
        { "hangs past the corner: moved in", 600, 900, 1000, 900, [new ScreenArea(0, 0, 1400, 1100)], 0, (600, 900, 800, 152) },
        { "on the second monitor: fitted to that one", 2000, 1200, 1300, 10, [Small, Wide], 0, (1920, 1000, 1280, 32) },
        { "on no monitor: fitted to the current, placed by the system", 2000, 2000, -50000, -50000, [Small, Wide], 1, (1920, 1000, null, null) },
        { "a monitor smaller than the smallest window", 540, 960, null, null, [new ScreenArea(0, 0, 100, 100)], 0, (180, 180, null, null) },
        { "no monitor known: as asked", 16384, 16384, null, null, [], 0, (16384, 16384, null, null) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindow_FitsTheWorkAreaOfItsMonitor(string what, int w, int h, int? x, int? y, ScreenArea[] monitors, int current, (int, int, int?, int?) expected)
    {
        Assert.True(expected == WindowFit.Fit(w, h, x, y, monitors, current), $"{what}: {WindowFit.Fit(w, h, x, y, monitors, current)}");
    }
}
