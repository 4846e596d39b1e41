using System.Diagnostics;
using System.Numerics;
using System.Text;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The system's sans-serif fonts (regular and bold, found with fc-match, or at the usual places on Windows and
/// macOS, which have no fontconfig), or raylib's built-in font when there is none. Glyphs are rasterised large once and scaled down with filtering.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int RasterSize = 96;
    private readonly Rl.Font _regular, _bold;
    private readonly bool _ownRegular, _ownBold;

    public Fonts()
    {
        (_regular, _ownRegular) = Load(Find("sans") ?? SystemFile(bold: false));
        (_bold, _ownBold) = Load(Find("sans:bold") ?? SystemFile(bold: true));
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

    private static (Rl.Font font, bool own) Load(string? file)
    {
        if (file is not null && File.Exists(file))
        {
            var codepoints = TextGlyphs.Codepoints();
            var font = LoadFontEx(file, RasterSize, codepoints, codepoints.Length);
            if (IsFontValid(font) && font.GlyphCount > 0)
            {
                SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (GetFontDefault(), false);
    }

    /// <summary>The first sans-serif font file that exists where Windows and macOS keep their own, or null.</summary>
    private static string? SystemFile(bool bold)
    {
        string[] candidates;
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            candidates = bold ? [Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf")]
                              : [Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf")];
        }
        else if (OperatingSystem.IsMacOS())
        {
            candidates = bold ? ["/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"]
                              : ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
        }
        else return null;
        return Array.Find(candidates, File.Exists);
    }

    /// <summary>The font file fc-match picks for a pattern, or null when fontconfig is missing.</summary>
    private static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(pattern);
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) return null;
            return p.ExitCode == 0 && file.Length > 0 && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
