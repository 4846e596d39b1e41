namespace HoleTown.Game;

/// <summary>
/// How wide an object is seen from above: the diameter of the circle about its origin that holds the ground plan
/// of every solid collider it carries, on its root or on a child, in world units (for one box on the root, the
/// box's plan diagonal plus twice its centre's offset). A box drops into the hole only when that passes the rim;
/// with a wider one it bridges the hole. Triggers hold nothing up and are left out.
/// </summary>
public static class Footprint
{
    // PERF: the bots ask for the footprints of what they see every frame; the colliders are gathered into
    // lists kept per thread (hosts step side by side on threads of their own), not into new arrays
    [ThreadStatic] private static List<Collider>? t_colliders;
    [ThreadStatic] private static List<Collider>? t_found;

    /// <summary>The footprint of the object's solid colliders, children included; with none, its scale.</summary>
    public static float Of(Component c)
    {
        var root = c.transform;
        var colliders = Gather(root);
        float reach = 0f;
        foreach (var collider in colliders) reach = MathF.Max(reach, PlanReach(root, collider));
        return colliders.Count == 0 ? MathF.Max(root.lossyScale.X, root.lossyScale.Z) : 2f * reach;
    }

    /// <summary>
    /// The narrowest hole the object can pass through end first, tipped on its longest side: the diagonal of its
    /// two shorter sides (a sphere's diameter), for the widest of its colliders. Between this and <see cref="Of"/>
    /// it goes in only if it tips in.
    /// </summary>
    public static float Passage(Component c)
    {
        var root = c.transform;
        var colliders = Gather(root);
        if (colliders.Count == 0) return Of(c);
        float passage = 0f;
        foreach (var collider in colliders) passage = MathF.Max(passage, PassageOf(collider));
        return passage;
    }

    /// <summary>Whether the object can drop flat into a hole of diameter <paramref name="holeSize"/>.</summary>
    public static bool Fits(Component c, float holeSize) => Of(c) <= holeSize;

    /// <summary>The solid colliders of the object and of its active children.</summary>
    private static List<Collider> Gather(Transform root)
    {
        var all = t_colliders ??= new List<Collider>();
        all.Clear();
        Collect(root, all);
        return all;
    }

    private static void Collect(Transform t, List<Collider> into)
    {
        var found = t_found ??= new List<Collider>();
        t.gameObject.GetComponents(found);
        foreach (var collider in found)
            if (!collider.isTrigger) into.Add(collider);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) Collect(child, into);
        }
    }

    /// <summary>How far the collider's ground plan reaches from the root's origin.</summary>
    private static float PlanReach(Transform root, Collider collider)
    {
        var t = collider.transform;
        var scale = t.lossyScale;
        var (center, own) = collider switch
        {
            BoxCollider box => (box.center, BoxReach(box.size, scale, Turn(root, t))),
            SphereCollider sphere => (sphere.center, sphere.radius * MathF.Max(scale.X, scale.Z)),
            CapsuleCollider capsule => (capsule.center, CapsuleReach(capsule, scale, Turn(root, t))),
            MeshCollider { sharedMesh: { } mesh } => (mesh.bounds.center, BoxReach(mesh.bounds.size, scale, Turn(root, t))),
            _ => (Vector3.Zero, 0f),
        };
        return own + Offset(root, t, center);
    }

    /// <summary>The plan distance of the collider's centre from the root's origin, in the root's scaled frame.</summary>
    private static float Offset(Transform root, Transform t, Vector3 center)
    {
        var rootScale = root.lossyScale;
        var p = ReferenceEquals(t, root) ? center : root.InverseTransformPoint(t.TransformPoint(center));
        return new Vector2(p.X * rootScale.X, p.Z * rootScale.Z).Length();
    }

    /// <summary>How the collider's object is turned within the root's frame (none for the root itself).</summary>
    private static Quaternion Turn(Transform root, Transform t) =>
        ReferenceEquals(t, root) ? Quaternion.Identity : Quaternion.Normalize(Quaternion.Inverse(root.rotation) * t.rotation);

    /// <summary>The plan radius of a box of that size about its centre: its farthest corner, seen from above.</summary>
    private static float BoxReach(Vector3 size, Vector3 scale, Quaternion turn)
    {
        if (turn == Quaternion.Identity) return new Vector2(size.X * scale.X, size.Z * scale.Z).Length() * 0.5f;
        var h = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        float reach = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = Vector3.Transform(new Vector3((corner & 1) == 0 ? -h.X : h.X, (corner & 2) == 0 ? -h.Y : h.Y, (corner & 4) == 0 ? -h.Z : h.Z), turn);
            reach = MathF.Max(reach, new Vector2(p.X, p.Z).Length());
        }
        return reach;
    }

    /// <summary>A capsule's plan radius about its centre: its radius, and as much of its length as lies flat.</summary>
    private static float CapsuleReach(CapsuleCollider capsule, Vector3 scale, Quaternion turn)
    {
        float across = capsule.radius * MathF.Max(scale.X, scale.Z);
        float length = capsule.height * (capsule.direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z });
        var axis = capsule.direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        if (turn != Quaternion.Identity) axis = Vector3.Transform(axis, turn);
        float flat = new Vector2(axis.X, axis.Z).Length();
        return MathF.Max(across, length * 0.5f * flat + across * (1f - flat));
    }

    private static float PassageOf(Collider collider)
    {
        var scale = collider.transform.lossyScale;
        switch (collider)
        {
            case BoxCollider box:
                return Diagonal(box.size, scale);
            case SphereCollider sphere:
                return sphere.radius * 2f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            case CapsuleCollider capsule:
                return capsule.radius * 2f * MathF.Max(scale.X, scale.Z);
            case MeshCollider { sharedMesh: { } mesh }:
                return Diagonal(mesh.bounds.size, scale);
            default:
                return 0f;
        }
    }

    /// <summary>The diagonal of a box's two shorter sides.</summary>
    private static float Diagonal(Vector3 size, Vector3 scale)
    {
        Span<float> sides = [MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)];
        sides.Sort();
        return MathF.Sqrt(sides[0] * sides[0] + sides[1] * sides[1]);
    }
}
