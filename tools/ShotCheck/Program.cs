using System.Buffers.Binary;
using System.IO.Compression;

// usage: ShotCheck DIR MIN_COUNT
// Every PNG in DIR must decode and show a picture: many colours, none covering nearly all of it.
if (args.Length != 2 || !int.TryParse(args[1], out int minCount))
{
    Console.Error.WriteLine("usage: ShotCheck DIR MIN_COUNT");
    return 2;
}
var files = Directory.Exists(args[0]) ? Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal).ToArray() : [];
int bad = 0;
foreach (var f in files)
{
    try
    {
        var (w, h, rgb) = Png.Read(File.ReadAllBytes(f));
        var (colours, top) = Png.Spread(rgb);
        bool blank = colours < 64 || top > 0.9;
        Console.WriteLine($"{Path.GetFileName(f)}: {w}x{h}, {colours} colours, the commonest covers {top:P0}{(blank ? " -> BLANK" : "")}");
        if (blank) bad++;
    }
    catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
    {
        Console.WriteLine($"{Path.GetFileName(f)}: unreadable: {e.Message}");
        bad++;
    }
}
if (files.Length < minCount)
{
    Console.Error.WriteLine($"ShotCheck: {files.Length} screenshot(s) in {args[0]}, expected at least {minCount}");
    return 1;
}
if (bad > 0)
{
    Console.Error.WriteLine($"ShotCheck: {bad} of {files.Length} screenshot(s) blank or unreadable");
    return 1;
}
Console.WriteLine($"ShotCheck: {files.Length} screenshot(s) show a picture");
return 0;

/// <summary>Just enough of PNG for the screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int w, int h, byte[] rgb) Read(byte[] data)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced images");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException("no image header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                pixels[y * stride + x] = (byte)v;
            }
        }
        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < pixels.Length; i += channels, j += 3)
        {
            rgb[j] = pixels[i]; rgb[j + 1] = pixels[i + 1]; rgb[j + 2] = pixels[i + 2];
        }
        return (w, h, rgb);
    }

    /// <summary>How many distinct colours, and the share of the most common one.</summary>
    public static (int colours, double top) Spread(byte[] rgb)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgb.Length; i += 3)
        {
            int key = rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int n = rgb.Length / 3;
        return (counts.Count, n == 0 ? 1 : counts.Values.Max() / (double)n);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
