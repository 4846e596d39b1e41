using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The game's own font, regular and bold, read from the content folder (<see cref="TextGlyphs.RegularFile"/> and
/// <see cref="TextGlyphs.BoldFile"/>), so that every system draws the same letters. A file that is missing or
/// unreadable is logged as a warning and gives raylib's built-in font in its place (the regular weight stands in
/// for a missing bold). Glyphs are rasterised large once and scaled down with filtering.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int RasterSize = 96;
    private readonly Rl.Font _regular, _bold;
    private readonly bool _ownRegular, _ownBold;

    public Fonts(string assetsPath)
    {
        (_regular, _ownRegular) = Load(Path.Combine(assetsPath, TextGlyphs.RegularFile), "labels use the built-in pixel font");
        (_bold, _ownBold) = Load(Path.Combine(assetsPath, TextGlyphs.BoldFile),
            _ownRegular ? "bold labels use the regular weight" : "bold labels use the built-in pixel font");
        if (!_ownBold && _ownRegular) _bold = _regular;
    }

    public Rl.Font For(FontStyle style) => style == FontStyle.Bold ? _bold : _regular;

    /// <summary>Width and height of a line of UTF-8 text at this pixel size.</summary>
    public static Vector2 Measure(Rl.Font font, byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public static void Draw(Rl.Font font, byte[] utf8, Vector2 at, float size, Rl.Color color)
    {
        fixed (byte* p = utf8) DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), color);
    }

    /// <summary>A zero-terminated UTF-8 copy, as raylib reads text.</summary>
    public static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    public void Dispose()
    {
        if (_ownRegular) UnloadFont(_regular);
        if (_ownBold && _bold.Texture.Id != _regular.Texture.Id) UnloadFont(_bold);
    }

    private static float Spacing(float size) => size / 48f;

    private static (Rl.Font font, bool own) Load(string file, string instead)
    {
        byte[] data;
        try
        {
            // read here rather than by raylib, which opens paths with the C library and so misses a folder whose
            // name is outside ASCII on Windows
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})";
            Debug.LogWarning($"font: {file} {why}; {instead}");
            return (GetFontDefault(), false);
        }
        var codepoints = TextGlyphs.Codepoints();
        var font = LoadFontFromMemory(Path.GetExtension(file).ToLowerInvariant(), data, RasterSize, codepoints, codepoints.Length);
        // raylib answers data it cannot read with its built-in font
        if (IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != GetFontDefault().Texture.Id)
        {
            SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
            return (font, true);
        }
        Debug.LogWarning($"font: {file} is not a font that can be read; {instead}");
        return (GetFontDefault(), false);
    }
}
