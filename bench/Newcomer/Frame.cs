using System.Diagnostics;

namespace HoleTown.Newcomer;

/// <summary>One look at the window: its pixels as three bytes each, row by row from the upper-left corner.</summary>
public sealed class Frame
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Rgb { get; private set; } = [];
    /// <summary>Seconds since the newcomer began, when the picture was taken.</summary>
    public double Time { get; set; }

    public int R(int x, int y) => Rgb[(y * Width + x) * 3];
    public int G(int x, int y) => Rgb[(y * Width + x) * 3 + 1];
    public int B(int x, int y) => Rgb[(y * Width + x) * 3 + 2];

    /// <summary>True when the pixel lies within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool Near(int x, int y, Rgb c, int tolerance)
    {
        int i = (y * Width + x) * 3;
        return Math.Abs(Rgb[i] - c.R) <= tolerance && Math.Abs(Rgb[i + 1] - c.G) <= tolerance && Math.Abs(Rgb[i + 2] - c.B) <= tolerance;
    }

    public void CopyFrom(Frame other)
    {
        if (Rgb.Length != other.Rgb.Length) Rgb = new byte[other.Rgb.Length];
        Buffer.BlockCopy(other.Rgb, 0, Rgb, 0, other.Rgb.Length);
        Width = other.Width;
        Height = other.Height;
        Time = other.Time;
    }

    /// <summary>Reads a binary PPM (what ImageMagick's import writes) into this frame, reusing its buffer.</summary>
    public void ReadPpm(Stream s)
    {
        string magic = Token(s);
        if (magic != "P6") throw new InvalidDataException($"the screen grab is no binary PPM (it starts with \"{magic}\")");
        int w = int.Parse(Token(s)), h = int.Parse(Token(s)), max = int.Parse(Token(s));
        if (max != 255) throw new InvalidDataException($"the screen grab has {max + 1} levels a channel, not 256");
        int n = w * h * 3;
        if (Rgb.Length != n) Rgb = new byte[n];
        s.ReadExactly(Rgb, 0, n);
        Width = w;
        Height = h;
    }

    public void WritePpm(string path)
    {
        using var f = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        f.Write(header);
        f.Write(Rgb, 0, Width * Height * 3);
    }

    // one header field of a PPM: skips white space and comments, then reads to the next white space (which it eats)
    static string Token(Stream s)
    {
        var sb = new System.Text.StringBuilder();
        int c;
        while (true)
        {
            c = s.ReadByte();
            if (c < 0) throw new EndOfStreamException("the screen grab ended in its header");
            if (c == '#') { while (c >= 0 && c != '\n') c = s.ReadByte(); continue; }
            if (!char.IsWhiteSpace((char)c)) break;
        }
        while (c >= 0 && !char.IsWhiteSpace((char)c)) { sb.Append((char)c); c = s.ReadByte(); }
        return sb.ToString();
    }
}

public readonly record struct Rgb(int R, int G, int B)
{
    public static Rgb Hex(string hex) => new(Convert.ToInt32(hex[1..3], 16), Convert.ToInt32(hex[3..5], 16), Convert.ToInt32(hex[5..7], 16));
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>Takes pictures of the game's window from the X display with ImageMagick's import.</summary>
public sealed class Camera(string window)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Grabs the window into <paramref name="into"/>; false when the window is gone or the grab failed.</summary>
    public bool Look(Frame into)
    {
        var psi = new ProcessStartInfo("import", ["-silent", "-window", window, "-depth", "8", "ppm:-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        double t = Now;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("import did not start (is ImageMagick installed?)");
        var err = p.StandardError.ReadToEndAsync();
        try
        {
            into.ReadPpm(p.StandardOutput.BaseStream);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException)
        {
            p.WaitForExit();
            LastError = (err.Result.Trim() is { Length: > 0 } m ? m : e.Message);
            return false;
        }
        p.WaitForExit();
        into.Time = t;
        return p.ExitCode == 0;
    }

    public string LastError { get; private set; } = "";
}
