using StbImageSharp;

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
        // whatever the file stores (palette, grey, 16-bit, alpha), three bytes a pixel come back
        var image = ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlue);
        var (colours, top) = Spread(image.Data);
        bool blank = colours < 64 || top > 0.9;
        Console.WriteLine($"{Path.GetFileName(f)}: {image.Width}x{image.Height}, {colours} colours, the commonest covers {top:P0}{(blank ? " -> BLANK" : "")}");
        if (blank) bad++;
    }
    catch (Exception e) when (e is InvalidOperationException or IOException)
    {
        // the decoder's reason can be empty (a truncated file gives a message of NUL characters)
        var reason = e.Message.Trim('\0', ' ');
        Console.WriteLine($"{Path.GetFileName(f)}: unreadable: {(reason.Length > 0 ? reason : "corrupt or truncated image")}");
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

/// <summary>How many distinct colours, and the share of the most common one.</summary>
static (int colours, double top) Spread(byte[] rgb)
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
