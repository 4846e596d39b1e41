namespace HoleTown.Newcomer;

/// <summary>Where to push the lever after a look: a direction on the screen, or none (let the lever rest).</summary>
public readonly record struct Push(double X, double Y, string Why)
{
    public static readonly Push None = new(0, 0, "rest");
    public bool Any => X != 0 || Y != 0;
}

/// <summary>A way of choosing the lever from what the eyes saw.</summary>
public interface IBrain
{
    void Begin();
    Push Decide(Eyes eyes, double now, double share);
}

/// <summary>
/// Steers at full lever toward the densest group of things that look as if they fit, the way a newcomer does;
/// looks around (toward parts of the stage not yet driven over) when nothing that fits is in sight.
/// </summary>
public sealed class AimedBrain(Random random) : IBrain
{
    // where the hole has been, in seconds of full lever from the start (the newcomer's sense of place)
    double _px, _py, _lastNow = -1, _lastDx, _lastDy;
    readonly Dictionary<(int, int), int> _visits = [];
    // looking around: the chosen heading and until when it holds
    double _exDx, _exDy, _exUntil;
    // a target that does not go down: after a while the newcomer gives up on it and looks elsewhere
    double _lastShare, _lastGain, _calmUntil, _passUntil, _passX, _passY;
    double _tx = double.NaN, _ty = double.NaN;

    static readonly (double, double)[] Headings =
    [
        (1, 0), (0.7071, 0.7071), (0, 1), (-0.7071, 0.7071), (-1, 0), (-0.7071, -0.7071), (0, -1), (0.7071, -0.7071),
    ];

    public void Begin()
    {
        _px = _py = 0;
        _lastNow = -1;
        _lastDx = _lastDy = 0;
        _visits.Clear();
        _exUntil = 0;
        _lastShare = 0;
        _lastGain = 0;
        _calmUntil = 0;
        _passUntil = 0;
        _tx = _ty = double.NaN;
    }

    public Push Decide(Eyes eyes, double now, double share)
    {
        Track(now);
        if (share > _lastShare + 0.001) { _lastShare = share; _lastGain = now; }
        if (!eyes.HoleSeen) return Remember(Push.None);
        if (now >= _calmUntil)
        {
            bool pass = now < _passUntil;
            var aim = Aim(eyes, true, pass) ?? Aim(eyes, false, pass);
            if (aim is not null && now - _lastGain > 4)
            {
                // chasing for seconds with nothing going down: what it chased is not what it seems (a hole
                // pressed into a corner sees the same thing in the same place); pass it by for a while and try
                // the others, or else look elsewhere
                _passUntil = now + 6;
                (_passX, _passY) = (_tx, _ty);
                _lastGain = now;
                _tx = _ty = double.NaN;
                aim = Aim(eyes, true, true) ?? Aim(eyes, false, true);
                if (aim is null) { _calmUntil = now + 2; _exUntil = 0; }
            }
            if (aim is { } chosen) return Remember(chosen);
        }
        return Remember(LookAround(eyes, now));
    }

    Push? Aim(Eyes eyes, bool fitOnly, bool pass)
    {
        var blobs = eyes.Blobs;
        float sigma = Math.Max(3 * eyes.HoleR, eyes.PictureWidth * 0.08f);
        double best = 0;
        int bestI = -1;
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (fitOnly ? !b.Fits : b.Fits) continue;
            double density = 0;
            for (int j = 0; j < blobs.Count; j++)
            {
                var o = blobs[j];
                if (fitOnly && !o.Fits) continue;
                // each thing counts once, whatever its size: a group is many things, not one big one
                double d2 = Sq(o.X - b.X) + Sq(o.Y - b.Y);
                density += Math.Exp(-d2 / (2 * sigma * sigma));
            }
            double dist = Math.Sqrt(Sq(b.X - eyes.HoleX) + Sq(b.Y - eyes.HoleY));
            if (pass && Sq(b.X - _passX) + Sq(b.Y - _passY) < Sq(1.5 * eyes.HoleR)) continue;
            // what lies beyond the field's rim (shadows, the street outside) cannot be reached
            if (dist > eyes.HoleR * 1.5 && eyes.Blocked((b.X - eyes.HoleX) / dist, (b.Y - eyes.HoleY) / dist, dist - eyes.HoleR * 1.3) > 0.1) continue;
            double score = density / (1 + dist / (0.35 * eyes.PictureWidth));
            // stay with the group already chosen unless another is clearly better
            if (!double.IsNaN(_tx) && Sq(b.X - _tx) + Sq(b.Y - _ty) < Sq(2.5 * eyes.HoleR)) score *= 1.4;
            if (!fitOnly) score *= 0.2;
            if (score > best) { best = score; bestI = i; }
        }
        if (bestI < 0) { _tx = _ty = double.NaN; return null; }
        var t = blobs[bestI];
        _tx = t.X;
        _ty = t.Y;
        double dx = t.X - eyes.HoleX, dy = t.Y - eyes.HoleY, len = Math.Sqrt(dx * dx + dy * dy);
        if (len < 1) return new Push(_lastDx, _lastDy, "through");
        return new Push(dx / len, dy / len, fitOnly ? "aim" : "try big");
    }

    Push LookAround(Eyes eyes, double now)
    {
        // the game's markers at the edge point at what fits out of view: follow the one nearest the heading
        if (eyes.Markers.Count > 0)
        {
            double best = double.MinValue, mx = 0, my = 0;
            foreach (var m in eyes.Markers)
            {
                double dx = m.X - eyes.HoleX, dy = m.Y - eyes.HoleY, len = Math.Sqrt(dx * dx + dy * dy);
                if (len < 1) continue;
                double along = (dx * _lastDx + dy * _lastDy) / len;
                if (along > best) { best = along; mx = dx / len; my = dy / len; }
            }
            if (best > double.MinValue)
            {
                _exUntil = 0;
                return new Push(mx, my, "marker");
            }
        }
        double reach = eyes.PictureWidth * 0.22;
        bool keep = now < _exUntil && eyes.Blocked(_exDx, _exDy, reach) < 0.25;
        if (!keep)
        {
            double best = double.MinValue;
            foreach (var (hx, hy) in Headings)
            {
                if (eyes.Blocked(hx, hy, reach) >= 0.25) continue;
                double visits = 0;
                for (double s = 0.5; s <= 3; s += 0.5) visits += Visits(_px + hx * s, _py + hy * s);
                double score = -visits + random.NextDouble() * 0.5 + (hx * _exDx + hy * _exDy) * 0.3;
                if (score > best) { best = score; _exDx = hx; _exDy = hy; }
            }
            if (best == double.MinValue) { _exDx = -_exDx; _exDy = -_exDy; }
            _exUntil = now + 1.2;
        }
        return new Push(_exDx, _exDy, "look around");
    }

    Push Remember(Push p)
    {
        _lastDx = p.X;
        _lastDy = p.Y;
        return p;
    }

    void Track(double now)
    {
        if (_lastNow >= 0)
        {
            double dt = now - _lastNow;
            _px += _lastDx * dt;
            _py += _lastDy * dt;
            var cell = ((int)Math.Floor(_px * 2), (int)Math.Floor(_py * 2));
            _visits[cell] = _visits.GetValueOrDefault(cell) + 1;
        }
        _lastNow = now;
    }

    int Visits(double x, double y) => _visits.GetValueOrDefault(((int)Math.Floor(x * 2), (int)Math.Floor(y * 2)));

    static double Sq(double v) => v * v;
}

/// <summary>
/// Back-and-forth sweeps that ignore the objects: left and right lanes across the stage, a step up (or down)
/// between them, turning where the rim comes into sight ahead.
/// </summary>
public sealed class BlindBrain : IBrain
{
    int _across = 1, _along = -1;
    bool _stepping;
    double _phaseStart = -1;

    const double LaneSeconds = 6, StepSeconds = 0.8;

    public void Begin()
    {
        _across = 1;
        _along = -1;
        _stepping = false;
        _phaseStart = -1;
    }

    public Push Decide(Eyes eyes, double now, double share)
    {
        if (_phaseStart < 0) _phaseStart = now;
        double reach = eyes.PictureWidth * 0.12;
        double inPhase = now - _phaseStart;
        if (_stepping)
        {
            if (eyes.Blocked(0, _along, reach) > 0.3) _along = -_along;
            if (inPhase > StepSeconds) { _stepping = false; _across = -_across; _phaseStart = now; }
            else return new Push(0, _along, "step");
        }
        if (inPhase > 0.5 && (eyes.Blocked(_across, 0, reach) > 0.3 || inPhase > LaneSeconds))
        {
            _stepping = true;
            _phaseStart = now;
            return new Push(0, _along, "step");
        }
        return new Push(_across, 0, "lane");
    }
}
