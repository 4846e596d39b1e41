namespace HoleTown.Engine.Core;

/// <summary>
/// The engine's one source of uniform random numbers. Seeded once per run (the host's --seed), so that a
/// play can be replayed exactly.
/// </summary>
public static class Random
{
    /// <summary>An integer in [min, max): the maximum is exclusive; returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => EngineContext.Current.Rng.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => EngineContext.Current.Rng.Range(minInclusive, maxInclusive);

    public static void InitState(int seed) => EngineContext.Current.Rng.Seed((ulong)(uint)seed);
}

/// <summary>xoshiro128** seeded through splitmix64: small, fast and the same on every machine.</summary>
internal sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(ulong seed) => Seed(seed);

    public void Seed(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() * span >> 32));
    }

    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>[0, 1] inclusive: 24 random bits over 2^24 − 1.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
