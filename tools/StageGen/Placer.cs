namespace HoleTown.Tools.StageGen;

/// <summary>A placed object: its kind, where its origin stands on the ground, and its turn about y in degrees.</summary>
public sealed record Placement(Kind Kind, float X, float Z, float Angle);

/// <summary>
/// Places the groups of a stage on its ground, seeded, so that no two footprints come closer than
/// <see cref="Gap"/>, every object stays where the grown hole can reach it, and the hole's start is left free.
/// </summary>
public sealed class Placer
{
    /// <summary>Space left between two footprints.</summary>
    public const float Gap = 0.12f;

    /// <summary>Radius around the hole's start that stays empty.</summary>
    public const float StartClear = 1.1f;

    private const int Tries = 600;

    private readonly float _halfWidth, _halfLength;
    private readonly (float x, float z) _start;
    private readonly List<Placement> _placed = new();

    public Placer(float width, float length, (float x, float z) holeStart)
    {
        _halfWidth = width * 0.5f;
        _halfLength = length * 0.5f;
        _start = holeStart;
    }

    public IReadOnlyList<Placement> Placed => _placed;

    /// <summary>Places one group; the random stream is the stage's seed and the group's index, so editing one group leaves the others where they were.</summary>
    public void Place(Group group, Kind kind, int seed, int index, string where)
    {
        if (group.Count < 1) throw new DescriptionException($"{where}: count must be at least 1");
        var random = new SplitMix((ulong)(uint)seed * 0x9E3779B97F4A7C15ul + (ulong)index);
        if (group.From is not null || group.To is not null)
        {
            var from = Pair(group.From, where, "from");
            var to = Pair(group.To, where, "to");
            for (int i = 0; i < group.Count; i++)
            {
                float t = group.Count == 1 ? 0.5f : i / (float)(group.Count - 1);
                var p = new Placement(kind, Round(from.x + (to.x - from.x) * t), Round(from.z + (to.z - from.z) * t), Turn(group, random));
                var problem = Problem(p);
                if (problem is not null) throw new DescriptionException($"{where}: object {i + 1} of the row at ({p.X}, {p.Z}) {problem}");
                _placed.Add(p);
            }
            return;
        }
        var at = Pair(group.At, where, "at");
        var size = group.Size is null ? (x: 2f, z: 2f) : Pair(group.Size, where, "size");
        for (int i = 0; i < group.Count; i++)
        {
            string? last = null;
            bool done = false;
            for (int attempt = 0; attempt < Tries && !done; attempt++)
            {
                float x = at.x + (random.NextFloat() - 0.5f) * size.x;
                float z = at.z + (random.NextFloat() - 0.5f) * size.z;
                var p = new Placement(kind, Round(x), Round(z), Turn(group, random));
                last = Problem(p);
                if (last is not null) continue;
                _placed.Add(p);
                done = true;
            }
            if (!done)
                throw new DescriptionException($"{where}: no room for object {i + 1} of {group.Count} in the {size.x} × {size.z} area at ({at.x}, {at.z}) (last try: {last}); make the area larger or the count smaller");
        }
    }

    /// <summary>A point that must stay clear of every placed footprint (a gem), or why it cannot.</summary>
    public string? PointProblem(float x, float z, float radius)
    {
        foreach (var other in _placed)
            if (Distance(other, x, z) < radius + Gap) return $"is on {other.Kind.Name} at ({other.X}, {other.Z})";
        if (MathF.Abs(x) > _halfWidth - 0.8f || MathF.Abs(z) > _halfLength - 0.8f) return "is too close to the edge";
        return null;
    }

    /// <summary>Why the placement cannot stay, or null when it can.</summary>
    private string? Problem(Placement p)
    {
        var (hx, hz) = HalfExtentsOnAxes(p);
        // the hole's rim stays 0.3 inside the ground, so an object the size of the hole needs room to the edge
        float margin = 0.4f + 0.6f * p.Kind.Extent;
        if (MathF.Abs(p.X) > _halfWidth - MathF.Max(margin, hx + 0.25f)) return "is too close to the left or right edge";
        if (MathF.Abs(p.Z) > _halfLength - MathF.Max(margin, hz + 0.25f)) return "is too close to the near or far edge";
        if (Distance(p, _start.x, _start.z) < StartClear) return "is on the hole's start";
        foreach (var other in _placed)
            if (Overlap(p, other, Gap)) return $"overlaps {other.Kind.Name} at ({other.X}, {other.Z})";
        return null;
    }

    private static (float ux, float uz, float vx, float vz) Axes(float angle)
    {
        float r = angle * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // a turn about y takes local +x to (cos, −sin) and local +z to (sin, cos) on the ground
        return (c, -s, s, c);
    }

    private static (float hx, float hz) HalfExtentsOnAxes(Placement p)
    {
        var (ux, uz, vx, vz) = Axes(p.Angle);
        float w = p.Kind.Width * 0.5f, d = p.Kind.Depth * 0.5f;
        return (MathF.Abs(ux) * w + MathF.Abs(vx) * d, MathF.Abs(uz) * w + MathF.Abs(vz) * d);
    }

    /// <summary>Separating-axis test of two footprints grown by half the gap each.</summary>
    private static bool Overlap(Placement a, Placement b, float gap)
    {
        var ea = Axes(a.Angle);
        var eb = Axes(b.Angle);
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float aw = a.Kind.Width * 0.5f + gap * 0.5f, ad = a.Kind.Depth * 0.5f + gap * 0.5f;
        float bw = b.Kind.Width * 0.5f + gap * 0.5f, bd = b.Kind.Depth * 0.5f + gap * 0.5f;
        Span<(float x, float z)> axes = [(ea.ux, ea.uz), (ea.vx, ea.vz), (eb.ux, eb.uz), (eb.vx, eb.vz)];
        foreach (var (x, z) in axes)
        {
            float ra = aw * MathF.Abs(ea.ux * x + ea.uz * z) + ad * MathF.Abs(ea.vx * x + ea.vz * z);
            float rb = bw * MathF.Abs(eb.ux * x + eb.uz * z) + bd * MathF.Abs(eb.vx * x + eb.vz * z);
            if (MathF.Abs(dx * x + dz * z) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Distance from a point to a footprint (0 inside it).</summary>
    private static float Distance(Placement p, float x, float z)
    {
        var (ux, uz, vx, vz) = Axes(p.Angle);
        float dx = x - p.X, dz = z - p.Z;
        float lu = MathF.Abs(dx * ux + dz * uz) - p.Kind.Width * 0.5f;
        float lv = MathF.Abs(dx * vx + dz * vz) - p.Kind.Depth * 0.5f;
        float ou = MathF.Max(lu, 0f), ov = MathF.Max(lv, 0f);
        return MathF.Sqrt(ou * ou + ov * ov);
    }

    private static float Turn(Group group, SplitMix random)
    {
        float angle = group.Angle ?? 15f * random.NextInt(12);
        if (group.Jitter > 0) angle += (random.NextFloat() * 2f - 1f) * group.Jitter;
        angle %= 360f;
        if (angle < 0) angle += 360f;
        return MathF.Round(angle);
    }

    private static (float x, float z) Pair(float[]? v, string where, string key)
    {
        if (v is null || v.Length != 2) throw new DescriptionException($"{where}: '{key}' needs two numbers [x, z]");
        return (v[0], v[1]);
    }

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}

/// <summary>A small seeded random source whose sequence never changes with the runtime.</summary>
public sealed class SplitMix(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (Next() >> 40) / (float)(1ul << 24);

    /// <summary>In [0, n).</summary>
    public int NextInt(int n) => (int)(Next() % (ulong)n);
}
