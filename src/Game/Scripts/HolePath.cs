namespace HoleTown.Game;

/// <summary>
/// Where the player's hole went in one play, sampled every <see cref="Step"/> seconds of play time: its place on
/// the ground, its drawn size and the share of the stage swallowed so far. Sample i stands at i × Step seconds.
/// The buffer is made once at its full size and reused play after play, so recording allocates nothing.
/// </summary>
public sealed class HolePath
{
    /// <summary>Seconds of play time between two samples.</summary>
    public const float Step = 0.1f;

    /// <summary>Ten minutes of play, far past any stage's time with every revive: a longer play keeps its first ten minutes.</summary>
    public const int MaxSamples = 6000;

    private readonly Sample[] _samples;
    private int _count;

    public HolePath(int capacity = MaxSamples) => _samples = new Sample[Math.Clamp(capacity, 1, MaxSamples)];

    public int Count => _count;

    /// <summary>Seconds of play the path covers: the time of its last sample.</summary>
    public float Duration => _count == 0 ? 0f : (_count - 1) * Step;

    public bool IsFull => _count == _samples.Length;

    public ref readonly Sample this[int i] => ref _samples[i];

    public void Clear() => _count = 0;

    /// <summary>Adds the next sample; false (and nothing kept) when the buffer is full.</summary>
    public bool Add(float x, float z, float scale, float share)
    {
        if (_count == _samples.Length) return false;
        _samples[_count++] = new Sample(x, z, scale, share);
        return true;
    }

    /// <summary>
    /// The hole at <paramref name="time"/> seconds of play, between the two samples around it; before the first
    /// sample the first, after the last the last. The share is the earlier sample's, as the count only steps up.
    /// </summary>
    public Sample At(float time)
    {
        if (_count == 0) return default;
        float f = time / Step;
        if (!(f > 0f)) return _samples[0];
        if (f >= _count - 1) return _samples[_count - 1];
        int i = (int)f;
        float t = f - i;
        ref readonly var a = ref _samples[i];
        ref readonly var b = ref _samples[i + 1];
        return new Sample(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t, a.Scale + (b.Scale - a.Scale) * t, a.Share);
    }

    /// <summary>One look at the hole: its centre on the ground (x, z), its scale (1 is a hole of radius 0.5) and the stage's swallowed share, 0 to 1.</summary>
    public readonly record struct Sample(float X, float Z, float Scale, float Share);
}
