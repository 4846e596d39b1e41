namespace HoleTown.Game;

/// <summary>
/// Holds what has started to fall into the hole. The ground is rebuilt behind a moving hole, and a body that
/// is only partly sunk when the rim comes back would be pushed up and out onto the ground again; so a body that
/// fits the hole and whose centre of mass is over the opening, low enough to be falling rather than flying
/// over, is caught: it goes through the ground collider from then on, and the pit's wall keeps it inside the
/// opening (it is carried along when the hole moves) until it is swallowed, or it climbs out above the ground.
/// A body wider than the opening rests across the hole and tips in, or not, by itself; it is caught only once it
/// has tipped in with its centre of mass below the ground, so that the ground coming back does not close over it.
/// </summary>
public sealed class HoleCatch
{
    /// <summary>Lowest point above which a body over the opening is flying, not falling in.</summary>
    private const float CatchBelow = 0.1f;

    /// <summary>Lowest point above which a caught body has climbed out of the pit.</summary>
    private const float ReleaseAbove = 0.25f;

    /// <summary>How fast the pit's wall draws a body caught at the rim into the opening, in units per second, beyond the hole's own speed.</summary>
    private const float DrawInSpeed = 4f;

    private readonly Collider _ground;
    private readonly List<Caught> _caught = new();
    private readonly List<Rigidbody> _near = new();
    private readonly Dictionary<Rigidbody, float> _radii = new();
    private Vector3 _lastCentre;
    private bool _hasLast;

    public HoleCatch(Collider ground) => _ground = ground;

    /// <summary>Bodies held in the pit now.</summary>
    public int Count => _caught.Count;

    public bool Holds(Rigidbody rb)
    {
        foreach (var c in _caught)
            if (ReferenceEquals(c.Body, rb)) return true;
        return false;
    }

    /// <summary>One physics step of the pit, with the hole's centre on the ground and its radius as the ground is now cut.</summary>
    public void Step(Vector3 centre, float radius, float dt)
    {
        var moved = _hasLast ? new Vector3(centre.X - _lastCentre.X, 0f, centre.Z - _lastCentre.Z) : Vector3.Zero;
        _lastCentre = centre;
        _hasLast = true;
        Hold(centre, radius, moved, dt);
        Catch(centre, radius);
    }

    /// <summary>Lets go of every body (the hole is gone).</summary>
    public void ReleaseAll()
    {
        foreach (var c in _caught)
            if (c.Body != null) c.Body.passesThrough = null;
        _caught.Clear();
    }

    private void Catch(Vector3 centre, float radius)
    {
        _near.Clear();
        var box = new Bounds(new Vector3(centre.X, -1f, centre.Z), new Vector3(2f * radius, 2f + 2f * CatchBelow, 2f * radius));
        PhysicsQueries.BodiesIn(box, _near);
        foreach (var rb in _near)
        {
            if (rb.isKinematic || !ReferenceEquals(rb.passesThrough, null) || Holds(rb)) continue;
            var com = rb.worldCenterOfMass;
            float dx = com.X - centre.X, dz = com.Z - centre.Z;
            if (dx * dx + dz * dz >= radius * radius) continue;
            float r = RadiusOf(rb);
            // one wider than the opening is caught only once it has tipped in past its centre of mass
            if (r > radius && !(com.Y < 0f)) continue;
            if (!(rb.lowestPoint < CatchBelow)) continue;
            rb.passesThrough = _ground;
            _caught.Add(new Caught(rb, r));
        }
        _near.Clear();
    }

    private void Hold(Vector3 centre, float radius, Vector3 moved, float dt)
    {
        for (int i = _caught.Count - 1; i >= 0; i--)
        {
            var c = _caught[i];
            var rb = c.Body;
            if (rb == null || !rb.isActiveAndEnabled)
            {
                _caught.RemoveAt(i);
                continue;
            }
            // out again above the ground, or swallowed (its colliders are off): the pit lets go
            if (rb.lowestPoint > ReleaseAbove)
            {
                rb.passesThrough = null;
                _caught.RemoveAt(i);
                continue;
            }
            var com = rb.worldCenterOfMass;
            var off = new Vector3(com.X - centre.X, 0f, com.Z - centre.Z);
            float distance = off.Length();
            float room = MathF.Max(0f, radius - c.Radius);
            if (distance <= room) continue;
            // the wall reaches the body: it goes where the hole goes, and is drawn toward the inside
            var outward = distance > 1e-6f ? off / distance : Vector3.Zero;
            float maxStep = moved.Length() + DrawInSpeed * dt;
            float back = MathF.Min(distance - room, maxStep);
            rb.position -= outward * back;
            var v = rb.velocity;
            var holeVelocity = dt > 0f ? moved / dt : Vector3.Zero;
            float away = Vector3.Dot(new Vector3(v.X - holeVelocity.X, 0f, v.Z - holeVelocity.Z), outward);
            if (away > 0f) rb.velocity = v - outward * away;
        }
    }

    private float RadiusOf(Rigidbody rb)
    {
        if (!_radii.TryGetValue(rb, out float r)) _radii[rb] = r = Footprint.Of(rb) * 0.5f;
        return r;
    }

    private readonly record struct Caught(Rigidbody Body, float Radius);
}
