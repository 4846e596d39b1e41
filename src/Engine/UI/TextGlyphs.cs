namespace HoleTown.Engine.UI;

/// <summary>
/// The game's font files, under the content folder, and the characters the window rasterises them with: Latin-1
/// and a few signs the game's labels use, all of which both files hold. Any other character is drawn as a
/// stand-in, so labels keep to these.
/// </summary>
public static class TextGlyphs
{
    /// <summary>The font of labels in <see cref="FontStyle.Normal"/>, relative to the content folder.</summary>
    public const string RegularFile = "fonts/Lato-Regular.ttf";

    /// <summary>The font of labels in <see cref="FontStyle.Bold"/>, relative to the content folder.</summary>
    public const string BoldFile = "fonts/Lato-Bold.ttf";

    private static readonly int[] Extra = [0x2192, 0x2190, 0x2026, 0x2013, 0x2014];

    /// <summary>Every codepoint of the font, in the order it is loaded.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 256; c++) if (c < 127 || c >= 160) list.Add(c);
        list.AddRange(Extra);
        return list.ToArray();
    }

    /// <summary>Whether every character of <paramref name="text"/> has a glyph of its own (line breaks count as drawn).</summary>
    public static bool Covers(string text, out char missing)
    {
        foreach (char c in text)
        {
            if (c == '\n' || (c >= 32 && c < 127) || (c >= 160 && c < 256) || Array.IndexOf(Extra, (int)c) >= 0) continue;
            missing = c;
            return false;
        }
        missing = '\0';
        return true;
    }
}
