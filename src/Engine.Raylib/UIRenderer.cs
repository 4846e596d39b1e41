/*
 * Turns world-space labels and canvas elements into raylib draw calls, in pixels with y running
 * down. DrawLabels and DrawCanvases store the screen height first, because the private draw
 * methods use it to flip the engine's upward y. Text from both paths goes through LayoutFor, which
 * keeps measured lines per owning object, then through BlockSize and Anchor for its place and
 * DrawBlock for drawing. DrawCanvases finishes with the focus ring and a periodic sweep of unused
 * layouts, so both calls must be given the same running frame count.
 */
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Draws the 3D labels and the canvases onto the logical screen (pixels, origin upper-left as raylib draws;
/// the engine's y is flipped here). Text is broken into lines once per change of its string, size or width.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    /// <summary>
    /// The cached lines of one label or text, with the inputs they were built from. LayoutFor
    /// compares those inputs to decide on a rebuild, so anything new that affects line breaks or
    /// widths must be stored and compared too.
    /// </summary>
    private sealed class Layout
    {
        public string? Text;
        public float Size;
        public float Width;
        public FontStyle Style;
        public bool Wrap;
        public readonly List<(byte[] utf8, float width)> Lines = new();
        public int LastUsed;
    }

    private readonly Fonts _fonts;
    /// <summary>
    /// Keyed by object identity, so two texts with equal content still keep separate layouts.
    /// </summary>
    private readonly Dictionary<object, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private float _screenHeight;

    public UIRenderer(string assetsPath) => _fonts = new Fonts(assetsPath);

    /// <summary>The game's font, for what the window draws over the game (the replay's controls).</summary>
    public Rl.Font Font(FontStyle style) => _fonts.For(style);

    public void DrawLabels(Drawables drawables, Camera cam, Vector2 screen, int frame)
    {
        _screenHeight = screen.Y;
        var labels = drawables.Labels;
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        for (int i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.text)) continue;
            var p = cam.WorldToScreenPoint(label.transform.position);
            // A point behind the camera still projects to some screen position, so depth decides
            // here. Depth is also the divisor of the perspective scale below.
            if (p.Z <= cam.nearClipPlane) continue;
            // Pixels per world unit at the label's depth: at a height of 1080, a 60° view and
            // depth 10, 1080 / (2 × 10 × 0.577) is about 94.
            float worldToPixels = cam.orthographic ? screen.Y / (2f * cam.orthographicSize) : screen.Y / (2f * p.Z * tanHalf);
            float size = Drawables.LineHeightOf(label) * worldToPixels;
            if (size < 2f) continue;
            var layout = LayoutFor(label, label.text, size, float.PositiveInfinity, label.fontStyle, wrap: false, frame);
            // The anchor point of the text block sits on the projected position.
            var block = BlockSize(layout, size, 1f);
            var (ax, ay) = Anchor(label.anchor);
            var topLeft = new Vector2(p.X - block.X * ax, _screenHeight - p.Y - block.Y * (1f - ay));
            DrawBlock(layout, topLeft, block.X, size, 1f, ax, Convert.Color(label.color), label.fontStyle, outline: true);
        }
    }

    public void DrawCanvases(Drawables drawables, Vector2 screen, int frame)
    {
        _screenHeight = screen.Y;
        var elements = drawables.CanvasElements;
        for (int i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            var g = e.Graphic;
            if (g is null) continue;
            var rt = e.Rect;
            var (r, m, alpha) = Drawables.LayoutOf(rt);
            var color = Drawables.DrawColorOf(g, frame, alpha);
            if (color.a <= 0.002f) continue;
            // Vectors are rows here, so the first two rows are the images of the x and y axes and
            // their lengths are the scales, whatever the rotation.
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            if (sx <= 0f || sy <= 0f) continue;
            // The off-axis parts are compared relative to the scale, so rounding noise does not
            // count as a turn. A negative diagonal catches mirroring and half turns, which leave
            // the off-axis parts at zero.
            bool rotated = MathF.Abs(m.M12) > 1e-4f * sx || MathF.Abs(m.M21) > 1e-4f * sy || m.M11 < 0 || m.M22 < 0;
            // Screen rectangle (raylib's y down) of the element, when it is not turned.
            var lowerLeft = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
            // The top edge is the flipped lower edge less the scaled height: screen 1080, lower
            // edge at 100, height 50 at scale 2 gives 1080 - 100 - 100 = 880.
            var box = new Rl.Rectangle(lowerLeft.X, _screenHeight - lowerLeft.Y - r.height * sy, r.width * sx, r.height * sy);
            switch (g)
            {
                case Image img:
                    DrawImage(img, m, r, box, rotated, sx, sy, Convert.Color(color));
                    break;
                case Text text when !string.IsNullOrEmpty(text.text):
                    DrawText(text, box, sy, Convert.Color(color), frame);
                    break;
            }
        }
        // Drawn after the elements, so no panel covers the ring.
        if (drawables.FocusRing is { } focus && focus.transform is RectTransform focused) DrawFocusRing(focused, frame);
        if (frame % 120 == 0) Sweep(frame);
    }

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// A ring around the button the keyboard or gamepad would press: a bright band over a dark edge, so it shows
    /// on light and dark panels alike, breathing gently so that the eye finds it.
    /// </summary>
    private void DrawFocusRing(RectTransform rt, int frame)
    {
        var (r, m, _) = Drawables.LayoutOf(rt);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (sx <= 0f || sy <= 0f) return;
        var lowerLeft = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        // Swings between 10 and 18 pixels, one breath in about 63 frames.
        float grow = 14f + 4f * MathF.Sin(frame * 0.1f);
        var box = new Rl.Rectangle(lowerLeft.X - grow, _screenHeight - lowerLeft.Y - r.height * sy - grow,
            r.width * sx + 2 * grow, r.height * sy + 2 * grow);
        // Adding the growth to the button's own radius keeps the ring's corners parallel to the
        // button's.
        float corner = (rt.GetComponent<Image>()?.cornerRadius ?? 0f) * MathF.Min(sx, sy) + grow;
        float roundness = Math.Clamp(corner * 2f / MathF.Min(box.Width, box.Height), 0f, 1f);
        // The wide dark line must come first; the white one at half its width then leaves part of
        // it showing.
        DrawRectangleRoundedLinesEx(box, roundness, 12, 22f, new Rl.Color(20, 30, 44, 210));
        DrawRectangleRoundedLinesEx(box, roundness, 12, 11f, new Rl.Color(255, 255, 255, 255));
    }

    private void DrawImage(Image img, Matrix4x4 m, Rect r, Rl.Rectangle box, bool rotated, float sx, float sy, Rl.Color c)
    {
        if (!rotated)
        {
            // Held to half the shorter side, so the roundness passed below stays within 1: radius
            // 20 in a 200 × 80 box gives 40 / 80 = 0.5. A box with a zero side gets radius 0 and
            // takes the plain branch, avoiding a division by zero.
            float radius = MathF.Min(img.cornerRadius * MathF.Min(sx, sy), MathF.Min(box.Width, box.Height) * 0.5f);
            if (radius > 0.5f)
                DrawRectangleRounded(box, radius * 2f / MathF.Min(box.Width, box.Height), Math.Clamp((int)(radius / 2f), 4, 16), c);
            else
                DrawRectangleRec(box, c);
            return;
        }
        // A turned element: its pivot's screen point, its size and its angle.
        var pivot = Vector3.Transform(Vector3.Zero, m);
        // Negated because flipping y reverses the sense of rotation: 30° counter-clockwise in the
        // engine is -30 for raylib.
        float angle = -MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        var rec = new Rl.Rectangle(pivot.X, _screenHeight - pivot.Y, r.width * sx, r.height * sy);
        // The origin is the pivot's offset from the rectangle's top-left corner, and raylib turns
        // the rectangle about it. With x from -50 to 50 and y from -20 to 20 at scale 1 it is (50,
        // 20), the centre.
        DrawRectanglePro(rec, new Vector2(-r.xMin * sx, r.yMax * sy), angle, c);
    }

    private void DrawText(Text text, Rl.Rectangle box, float scale, Rl.Color c, int frame)
    {
        float size = text.fontSize * scale;
        if (size < 1f) return;
        bool wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        var layout = LayoutFor(text, text.text, size, box.Width, text.fontStyle, wrap, frame);
        var block = BlockSize(layout, size, text.lineSpacing);
        var (ax, ay) = Anchor(text.alignment);
        // A block larger than its box makes the difference negative, so it spills away from the
        // anchored side, or evenly on both sides when centred.
        var topLeft = new Vector2(box.X + (box.Width - block.X) * ax, box.Y + (box.Height - block.Y) * (1f - ay));
        DrawBlock(layout, topLeft, block.X, size, text.lineSpacing, ax, c, text.fontStyle, outline: false);
    }

    private void DrawBlock(Layout layout, Vector2 topLeft, float blockWidth, float size, float spacing, float ax, Rl.Color c, FontStyle style, bool outline)
    {
        var font = _fonts.For(style);
        float y = topLeft.Y;
        foreach (var (utf8, width) in layout.Lines)
        {
            // The anchor's horizontal fraction also aligns lines within the block: centred, a
            // 120-pixel line in a 200-pixel block starts 40 in.
            var at = new Vector2(topLeft.X + (blockWidth - width) * ax, y);
            if (outline)
            {
                // 3D labels sit on any background: a dark edge keeps them readable.
                var edge = new Rl.Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f));
                float o = MathF.Max(1f, size / 24f);
                Fonts.Draw(font, utf8, at + new Vector2(o, o), size, edge);
            }
            Fonts.Draw(font, utf8, at, size, c);
            y += size * spacing;
        }
    }

    /// <summary>
    /// Spacing counts only between lines: three lines of size 20 at spacing 1.5 are 20 + 2 × 30 =
    /// 80 high.
    /// </summary>
    private static Vector2 BlockSize(Layout layout, float size, float spacing)
    {
        float w = 0f;
        foreach (var (_, width) in layout.Lines) w = MathF.Max(w, width);
        int n = layout.Lines.Count;
        return new Vector2(w, n == 0 ? 0f : size + (n - 1) * size * spacing);
    }

    /// <summary>Horizontal and vertical fraction of the anchor: 0 left / bottom, 1 right / top.</summary>
    private static (float x, float y) Anchor(TextAnchor a)
    {
        // Relies on the enum running in rows of three from the upper left: value 5 gives x = 1 and
        // y = 0.5, the middle right.
        int i = (int)a;
        float x = (i % 3) * 0.5f;
        float y = 1f - (i / 3) * 0.5f;
        return (x, y);
    }

    /// <summary>
    /// Returns the owner's cached lines, rebuilding them in place when an input changed. Width is
    /// compared only when wrapping; labels pass infinity, and infinity minus infinity is NaN, which
    /// would fail the test and rebuild on every call.
    /// </summary>
    private Layout LayoutFor(object owner, string text, float size, float width, FontStyle style, bool wrap, int frame)
    {
        if (!_layouts.TryGetValue(owner, out var l))
        {
            l = new Layout();
            _layouts[owner] = l;
        }
        l.LastUsed = frame;
        // PERF: a new layout only when what it depends on changed; steady labels cost no allocation.
        if (ReferenceEquals(l.Text, text) && l.Style == style && l.Wrap == wrap &&
            MathF.Abs(l.Size - size) < 0.01f && (!wrap || MathF.Abs(l.Width - width) < 0.5f)) return l;
        l.Text = text; l.Size = size; l.Width = width; l.Style = style; l.Wrap = wrap;
        l.Lines.Clear();
        var font = _fonts.For(style);
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap)
            {
                AddLine(l, font, paragraph, size);
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // Lines fill greedily. A single word wider than the box is not split, since a
                // break needs something already on the line.
                if (current.Length > 0 && Fonts.Measure(font, Fonts.Utf8(candidate), size).X > width + 0.5f)
                {
                    AddLine(l, font, current, size);
                    current = word;
                }
                else current = candidate;
            }
            // Adds the remainder even when it is empty, so a blank paragraph keeps its line
            // height.
            AddLine(l, font, current, size);
        }
        return l;
    }

    private static void AddLine(Layout l, Rl.Font font, string line, float size)
    {
        var utf8 = Fonts.Utf8(line);
        l.Lines.Add((utf8, Fonts.Measure(font, utf8, size).X));
    }

    /// <summary>
    /// Drops layouts not requested for over 300 frames; otherwise the dictionary would keep
    /// destroyed labels and texts alive. An owner that shows up again is simply laid out anew.
    /// </summary>
    private void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var (k, l) in _layouts)
            if (frame - l.LastUsed > 300) _stale.Add(k);
        foreach (var k in _stale) _layouts.Remove(k);
    }
}
