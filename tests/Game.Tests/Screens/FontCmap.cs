using System.Buffers.Binary;

namespace HoleTown.Game.Tests.Screens;

/// <summary>
/// The characters a TrueType or OpenType file maps to a glyph, read from its <c>cmap</c> table: the Unicode
/// subtables of format 4 (the basic plane) and 12 (all planes). Enough to tell whether a font draws a character
/// or its fallback box.
/// </summary>
internal sealed class FontCmap
{
    private readonly byte[] _data;
    private readonly int _format4 = -1, _format12 = -1;

    public FontCmap(string file)
    {
        _data = File.ReadAllBytes(file);
        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (_data.AsSpan(record, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(record + 8);
        }
        if (cmap < 0) throw new InvalidDataException(file + " has no cmap table");
        int subtables = U16(cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i, platform = U16(record), encoding = U16(record + 2);
            int at = cmap + (int)U32(record + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (U16(at) == 4 && _format4 < 0) _format4 = at;
            if (U16(at) == 12 && _format12 < 0) _format12 = at;
        }
        if (_format4 < 0 && _format12 < 0) throw new InvalidDataException(file + " has no Unicode cmap of format 4 or 12");
    }

    /// <summary>Whether the font has a glyph of its own (not glyph 0, the fallback box) for this codepoint.</summary>
    public bool Has(int codepoint) => _format12 >= 0 ? Format12(codepoint) : codepoint <= 0xFFFF && Format4(codepoint);

    private bool Format4(int c)
    {
        int segments = U16(_format4 + 6) / 2;
        int ends = _format4 + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            if (c > U16(ends + 2 * i)) continue;
            int start = U16(starts + 2 * i);
            if (c < start) return false;
            int delta = U16(deltas + 2 * i), rangeOffset = U16(offsets + 2 * i);
            if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
            int glyph = U16(offsets + 2 * i + rangeOffset + 2 * (c - start));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private bool Format12(int c)
    {
        long groups = U32(_format12 + 12);
        for (int i = 0; i < groups; i++)
        {
            int group = _format12 + 16 + 12 * i;
            if (c >= U32(group) && c <= U32(group + 4)) return U32(group + 8) + (c - U32(group)) != 0;
        }
        return false;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
