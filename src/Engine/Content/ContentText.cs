using System.Text;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Content;

/// <summary>
/// The text of a content file: UTF-8 (with or without a byte-order mark), or UTF-16 or UTF-32 with one. Bytes
/// that are no text in that encoding, a NUL character (UTF-16 saved without its mark reads so) and a file
/// larger than any content file needs are errors at their place, not a file that reads as empty or garbled.
/// </summary>
internal static class ContentText
{
    /// <summary>The largest content file read: the biggest shipped scene is under 100 KB.</summary>
    public const long MaxBytes = 8 * 1024 * 1024;

    public static string Read(string full, string display)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            if (info.Exists && info.Length > MaxBytes)
                throw new ContentException(new ContentError(display, 1, 1, $"the file is {info.Length} bytes; a content file may be at most {MaxBytes} bytes"));
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, 1, 1, $"cannot read the file: {e.Message}"));
        }
        return Decode(bytes, display);
    }

    public static string Decode(byte[] bytes, string display)
    {
        var (encoding, skip, name) = EncodingOf(bytes);
        string text;
        try { text = encoding.GetString(bytes, skip, bytes.Length - skip); }
        catch (DecoderFallbackException e)
        {
            int at = Math.Clamp(skip + Math.Max(e.Index, 0), 0, bytes.Length);
            var (line, column) = PlaceOfByte(bytes, skip, at, encoding);
            var value = at < bytes.Length ? $" 0x{bytes[at]:X2}" : "";
            throw new ContentException(new ContentError(display, line, column, $"the byte{value} here is not {name} text: save the file as UTF-8"));
        }
        int nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            var (line, column) = PlaceOf(text, nul);
            throw new ContentException(new ContentError(display, line, column,
                "the file holds a NUL character here: a file saved as UTF-16 without a byte-order mark reads so; save it as UTF-8"));
        }
        return text;
    }

    private static (Encoding encoding, int skip, string name) EncodingOf(byte[] b)
    {
        static Encoding Strict(Encoding e) => Encoding.GetEncoding(e.CodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0) return (new UTF32Encoding(false, false, true), 4, "UTF-32");
        if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF) return (new UTF32Encoding(true, false, true), 4, "UTF-32");
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return (new UTF8Encoding(false, true), 3, "UTF-8");
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) return (Strict(Encoding.Unicode), 2, "UTF-16");
        if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) return (Strict(Encoding.BigEndianUnicode), 2, "UTF-16");
        return (new UTF8Encoding(false, true), 0, "UTF-8");
    }

    /// <summary>Line and column of a byte: the text before it, decoded leniently, is counted.</summary>
    private static (int line, int column) PlaceOfByte(byte[] bytes, int skip, int at, Encoding encoding)
    {
        var lenient = Encoding.GetEncoding(encoding.CodePage, EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
        var before = lenient.GetString(bytes, skip, at - skip);
        return PlaceOf(before, before.Length);
    }

    private static (int line, int column) PlaceOf(string text, int index)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < index; i++)
            if (text[i] == '\n') { line++; lineStart = i + 1; }
        return (line, index - lineStart + 1);
    }
}
