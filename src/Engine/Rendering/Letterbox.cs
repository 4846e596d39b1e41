using System.Numerics;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// Fits the fixed logical screen into a window of any size, centred with bars on the two free sides, and maps
/// window pixels (origin upper-left, y down) to logical screen pixels (origin lower-left, y up).
/// </summary>
public static class Letterbox
{
    /// <summary>The scale from logical to window pixels and the window position of the picture's upper-left corner.</summary>
    public static (float scale, Vector2 offset) Fit(Vector2 window, Vector2 logical)
    {
        float s = MathF.Min(window.X / logical.X, window.Y / logical.Y);
        if (!(s > 0f)) s = 1f;
        return (s, (window - logical * s) / 2f);
    }

    public static Vector2 WindowToScreen(Vector2 windowPoint, Vector2 window, Vector2 logical)
    {
        var (s, off) = Fit(window, logical);
        var p = (windowPoint - off) / s;
        return new Vector2(p.X, logical.Y - p.Y);
    }
}
