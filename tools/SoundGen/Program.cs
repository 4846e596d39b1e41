using System.Buffers.Binary;

// usage: SoundGen [OUT_DIR]
// Synthesises the game's sound effects (tones and noise, no samples) into OUT_DIR, by default assets/sounds of
// the repository this is run in. The output is the same on every run, so the files only change with this code.
// Every clip peaks well under full scale: the manager starts an effect twice at once when sound is on.
string outDir;
if (args.Length > 1 || args.Length == 1 && args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: SoundGen [OUT_DIR]   (default: assets/sounds of the repository)");
    return 2;
}
if (args.Length == 1) outDir = args[0];
else
{
    var root = Repository.FindRoot(Directory.GetCurrentDirectory());
    if (root is null)
    {
        Console.Error.WriteLine("SoundGen: run it inside the repository (no HoleTown.sln above the current folder), or name OUT_DIR");
        return 1;
    }
    outDir = Path.Combine(root, "assets", "sounds");
}
Directory.CreateDirectory(outDir);

var clips = new (string file, Func<float[]> make)[]
{
    ("pop.wav", Effects.Pop),
    ("levelup.wav", Effects.LevelUp),
    ("click.wav", Effects.Click),
    ("fanfare.wav", Effects.Fanfare),
    ("coin.wav", Effects.Coin),
    ("stage-loop.wav", Loops.Stage),
    ("town-loop.wav", Loops.Town),
};
foreach (var (file, make) in clips)
{
    var samples = make();
    var path = Path.Combine(outDir, file);
    File.WriteAllBytes(path, Wav.OneChannel16Bit(samples, Synth.Rate));
    Console.WriteLine($"{path}: {samples.Length * 1000L / Synth.Rate} ms, {new FileInfo(path).Length} bytes");
}
return 0;

/// <summary>The five effects. Times in seconds, frequencies in hertz, levels as fractions of full scale.</summary>
internal static class Effects
{
    /// <summary>Swallow: a bubble that bursts upward, with a soft click on top.</summary>
    public static float[] Pop()
    {
        var s = new Synth(0.16);
        s.Sweep(0, 0.15, 280, 820, Wave.Sine, 1.0, attack: 0.003, tau: 0.04);
        s.Sweep(0, 0.1, 560, 1640, Wave.Sine, 0.2, attack: 0.003, tau: 0.025);
        s.Noise(0, 0.012, 0.25, tau: 0.003, highPass: 0.85);
        return s.Normalised(0.38);
    }

    /// <summary>The hole grew: three bell notes climbing (E, G, C).</summary>
    public static float[] LevelUp()
    {
        var s = new Synth(0.62);
        double[] notes = [1318.5, 1568.0, 2093.0];
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.075, 0.62 - i * 0.075, notes[i], 1.0, tau: 0.16);
        return s.Normalised(0.36);
    }

    /// <summary>A button: a short tick.</summary>
    public static float[] Click()
    {
        var s = new Synth(0.05);
        s.Tone(0, 0.05, 1800, Wave.Sine, 1.0, attack: 0.001, tau: 0.008);
        s.Noise(0, 0.02, 0.5, tau: 0.003, highPass: 0.7);
        return s.Normalised(0.32);
    }

    /// <summary>The result: a rising brass-like call that ends on a held chord.</summary>
    public static float[] Fanfare()
    {
        var s = new Synth(0.95);
        double[] run = [523.25, 659.25, 783.99];
        for (int i = 0; i < run.Length; i++) s.Tone(i * 0.11, 0.1, run[i], Wave.Brass, 0.8, attack: 0.008, tau: 0.2);
        double hold = 0.33;
        s.Tone(hold, 0.62, 1046.5, Wave.Brass, 1.0, attack: 0.01, tau: 0.45, vibrato: 5.5);
        s.Tone(hold, 0.62, 783.99, Wave.Brass, 0.5, attack: 0.01, tau: 0.45);
        s.Tone(hold, 0.62, 659.25, Wave.Brass, 0.4, attack: 0.01, tau: 0.45);
        return s.Normalised(0.36);
    }

    /// <summary>A coin: two quick bright notes, the second ringing out.</summary>
    public static float[] Coin()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.07, 987.77, Wave.Soft, 0.8, attack: 0.002, tau: 1.0);
        s.Tone(0.07, 0.23, 1318.5, Wave.Soft, 1.0, attack: 0.002, tau: 0.09);
        return s.Normalised(0.3);
    }
}

internal enum Wave
{
    Sine,

    /// <summary>A square with its sharp edges taken off: a few odd harmonics.</summary>
    Soft,

    /// <summary>Odd and even harmonics falling off slowly, like a small horn.</summary>
    Brass,
}

/// <summary>A one-channel buffer that sounds are added into.</summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private readonly float[] _buffer;
    private uint _noise = 0x9E3779B9u;

    private readonly bool _loop;

    /// <summary>A buffer of that length; a looping one carries what rings past its end over to its start, so that it repeats without a seam.</summary>
    public Synth(double seconds, bool loop = false)
    {
        _buffer = new float[(int)Math.Ceiling(seconds * Rate)];
        _loop = loop;
    }

    public void Tone(double start, double length, double frequency, Wave wave, double level, double attack, double tau, double vibrato = 0)
        => Sweep(start, length, frequency, frequency, wave, level, attack, tau, vibrato);

    /// <summary>A tone whose pitch glides exponentially from f0 to f1 over its length, with an attack and an exponential decay.</summary>
    public void Sweep(double start, double length, double f0, double f1, Wave wave, double level, double attack, double tau, double vibrato = 0)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < count && (_loop || first + i < _buffer.Length); i++)
        {
            double t = (double)i / Rate;
            double f = f0 * Math.Pow(f1 / f0, t / length);
            if (vibrato > 0) f *= 1 + 0.006 * Math.Sin(2 * Math.PI * vibrato * t) * Math.Min(1, t / 0.15);
            phase += 2 * Math.PI * f / Rate;
            _buffer[(first + i) % _buffer.Length] += (float)(level * Envelope(t, length, attack, tau) * Shape(wave, phase));
        }
    }

    /// <summary>A struck bell: the note with a few partials that die away faster than it.</summary>
    public void Bell(double start, double length, double frequency, double level, double tau)
    {
        Tone(start, length, frequency, Wave.Sine, level, 0.002, tau);
        Tone(start, length, frequency * 2.0, Wave.Sine, level * 0.3, 0.002, tau * 0.5);
        Tone(start, length, frequency * 3.01, Wave.Sine, level * 0.12, 0.002, tau * 0.3);
    }

    /// <summary>White noise; highPass near 1 keeps only the hiss, 0 keeps it all.</summary>
    public void Noise(double start, double length, double level, double tau, double highPass)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        double previousIn = 0, previousOut = 0;
        for (int i = 0; i < count && (_loop || first + i < _buffer.Length); i++)
        {
            double t = (double)i / Rate;
            double x = NextNoise();
            double y = highPass * (previousOut + x - previousIn);
            previousIn = x;
            previousOut = y;
            _buffer[(first + i) % _buffer.Length] += (float)(level * Envelope(t, length, 0.0005, tau) * (highPass > 0 ? y : x));
        }
    }

    /// <summary>The buffer scaled so that its loudest sample is at <paramref name="peak"/> of full scale.</summary>
    public float[] Normalised(double peak)
    {
        float max = 0;
        foreach (var v in _buffer) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = (float)(_buffer[i] / max * peak);
        return _buffer;
    }

    private static double Envelope(double t, double length, double attack, double tau)
    {
        double rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        double fall = Math.Exp(-t / tau);
        // the last 5 ms fade to silence, so no note ends in a click
        double tail = Math.Clamp((length - t) / 0.005, 0, 1);
        return rise * fall * tail;
    }

    private static double Shape(Wave wave, double phase) => wave switch
    {
        Wave.Soft => Math.Sin(phase) + Math.Sin(3 * phase) / 3 * 0.6 + Math.Sin(5 * phase) / 5 * 0.3,
        Wave.Brass => Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.35 * Math.Sin(3 * phase) + 0.2 * Math.Sin(4 * phase) + 0.1 * Math.Sin(5 * phase),
        _ => Math.Sin(phase),
    };

    // xorshift: the same noise on every run and every machine
    private double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (double)uint.MaxValue * 2 - 1;
    }
}

internal static class Wav
{
    /// <summary>A RIFF file of 16-bit PCM samples, one channel.</summary>
    public static byte[] OneChannel16Bit(float[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);          // one channel
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * 2);   // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);          // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], v);
        }
        return bytes;
    }
}

internal static class Repository
{
    /// <summary>The nearest folder at or above <paramref name="from"/> that holds HoleTown.sln.</summary>
    public static string? FindRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HoleTown.sln"))) return dir.FullName;
        return null;
    }
}
