using System.Numerics;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>How large the picture is drawn, against the logical 1080 × 1920 screen that the game lays out.</summary>
public static class PictureScale
{
    /// <summary>Below a quarter the picture would be a blur at any window size.</summary>
    public const float Smallest = 0.25f;

    /// <summary>
    /// The scale to draw at: the one asked for (held between <see cref="Smallest"/> and 1), or else the full
    /// logical size on a graphics card, which a 540 × 960 window shows at half and so smooths every edge; a
    /// software renderer pays for every pixel on the CPU and draws the window's own size instead (a quarter of
    /// the pixels in a 540 × 960 window), never more than the full size.
    /// </summary>
    public static float For(float? asked, bool softwareRenderer, Vector2 window)
    {
        if (asked is { } a) return float.IsFinite(a) ? Math.Clamp(a, Smallest, 1f) : 1f;
        if (!softwareRenderer) return 1f;
        var logical = new Vector2(RaylibBackend.LogicalWidth, RaylibBackend.LogicalHeight);
        return Math.Clamp(Letterbox.Fit(window, logical).scale, Smallest, 1f);
    }

    /// <summary>
    /// Where the picture is shown in the window, in whole window pixels: letter-boxed and centred. A picture that
    /// is within a pixel of that size on both sides is shown at its own size, one picture pixel on one window
    /// pixel, so that the software renderer's picture is copied as drawn instead of smoothed by a fraction.
    /// </summary>
    public static (int x, int y, int width, int height) Placement(Vector2 window, int pictureWidth, int pictureHeight)
    {
        var (scale, _) = Letterbox.Fit(window, new Vector2(RaylibBackend.LogicalWidth, RaylibBackend.LogicalHeight));
        int w = Math.Max(1, (int)MathF.Round(RaylibBackend.LogicalWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(RaylibBackend.LogicalHeight * scale));
        if (Math.Abs(w - pictureWidth) <= 1 && Math.Abs(h - pictureHeight) <= 1) (w, h) = (pictureWidth, pictureHeight);
        return (((int)window.X - w) / 2, ((int)window.Y - h) / 2, w, h);
    }

    /// <summary>
    /// Whether the picture covers the window exactly, one picture pixel on one window pixel: it is then drawn
    /// straight into the window, without a picture of its own to copy over (under a software renderer the copy
    /// waits for the whole picture to be drawn first and then costs a textured pass over every window pixel).
    /// </summary>
    public static bool FillsWindow(Vector2 window, int pictureWidth, int pictureHeight) =>
        window == new Vector2(pictureWidth, pictureHeight) && Placement(window, pictureWidth, pictureHeight) == (0, 0, pictureWidth, pictureHeight);

    /// <summary>The picture's size in pixels at a scale, each side at least one pixel.</summary>
    public static (int width, int height) Size(float scale) =>
        (Math.Max(1, (int)MathF.Round(RaylibBackend.LogicalWidth * scale)), Math.Max(1, (int)MathF.Round(RaylibBackend.LogicalHeight * scale)));
}
