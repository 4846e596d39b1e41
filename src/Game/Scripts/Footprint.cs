using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>
/// How wide an object is seen from above: the diagonal of its collider's ground plan, in world units. A box
/// drops into the hole only when that diagonal passes the rim; with a wider one it bridges the hole.
/// </summary>
public static class Footprint
{
    /// <summary>The footprint of the first collider on the object (a box's plan diagonal, a sphere's diameter), else its scale.</summary>
    public static float Of(Component c)
    {
        var scale = c.transform.lossyScale;
        if (c.GetComponent<BoxCollider>() is { } box)
            return new Vector2(box.size.X * scale.X, box.size.Z * scale.Z).Length() + 2f * Offset(box.center, scale);
        if (c.GetComponent<SphereCollider>() is { } sphere)
            return sphere.radius * 2f * MathF.Max(scale.X, scale.Z) + 2f * Offset(sphere.center, scale);
        if (c.GetComponent<CapsuleCollider>() is { } capsule)
        {
            float across = capsule.radius * 2f * MathF.Max(scale.X, scale.Z);
            float along = capsule.direction == 1 ? across : MathF.Max(across, capsule.height * (capsule.direction == 0 ? scale.X : scale.Z));
            return along + 2f * Offset(capsule.center, scale);
        }
        return MathF.Max(scale.X, scale.Z);
    }

    /// <summary>
    /// The narrowest hole the object can pass through end first, tipped on its longest side: the diagonal of its
    /// two shorter sides (a sphere's diameter). Between this and <see cref="Of"/> it goes in only if it tips in.
    /// </summary>
    public static float Passage(Component c)
    {
        var scale = c.transform.lossyScale;
        if (c.GetComponent<BoxCollider>() is { } box)
        {
            Span<float> sides = [MathF.Abs(box.size.X * scale.X), MathF.Abs(box.size.Y * scale.Y), MathF.Abs(box.size.Z * scale.Z)];
            sides.Sort();
            return MathF.Sqrt(sides[0] * sides[0] + sides[1] * sides[1]);
        }
        if (c.GetComponent<SphereCollider>() is { } sphere)
            return sphere.radius * 2f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (c.GetComponent<CapsuleCollider>() is { } capsule)
            return capsule.radius * 2f * MathF.Max(scale.X, scale.Z);
        return Of(c);
    }

    /// <summary>Whether the object can drop flat into a hole of diameter <paramref name="holeSize"/>.</summary>
    public static bool Fits(Component c, float holeSize) => Of(c) <= holeSize;

    private static float Offset(Vector3 center, Vector3 scale) => new Vector2(center.X * scale.X, center.Z * scale.Z).Length();
}
