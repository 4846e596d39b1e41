using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics values and Jitter2's; both store x, y, z(, w) in that order.</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A shape that knows the collider it was made for: contacts, triggers and rays find their collider through it.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A mesh triangle; one of a <see cref="TrianglePool"/> has the tile's box in the tree and is rewritten in place.</summary>
internal sealed class OwnedTriangleShape : TriangleShape, IOwnedShape
{
    private readonly TrianglePool? _pool;

    public OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index, TrianglePool? pool = null) : base(mesh, index)
    {
        Owner = owner;
        _pool = pool;
    }

    public Collider Owner { get; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // the base constructor asks before the pool is set: the triangle's own box will do until the shape joins a body
        if (_pool is null) base.CalculateBoundingBox(in orientation, in position, out box);
        else _pool.Reach(in orientation, in position, out box);
    }

    /// <summary>
    /// Narrows the box the pair search compares to the triangle's own (a parked one gets a box far below, which
    /// nothing meets). The tree keeps the tile's box it was given on joining, so the corners may move anywhere on the tile.
    /// </summary>
    public void FitPooledBox(bool live)
    {
        GetWorldVertices(out var a, out var b, out var c);
        WorldBoundingBox = live ? TrianglePool.TriangleBox(a, b, c) : new JBoundingBox(a, a);
    }
}

/// <summary>
/// Where a collider's own space sits in its body's space: body point = Translation + Rotation * (Scale ⊙ local point).
/// The translation already has the body's centre of mass taken off.
/// </summary>
internal readonly struct ShapeFrame(Vector3 translation, Quaternion rotation, Vector3 scale)
{
    public readonly Vector3 Translation = translation;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 Scale = scale;

    public Vector3 Apply(Vector3 local) => Translation + Vector3.Transform(Scale * local, Rotation);

    public Vector3 AbsScale => Vector3.Abs(Scale);

    /// <summary>Wraps a shape centred at the collider's <paramref name="localCenter"/> and turned by <paramref name="localTurn"/>.</summary>
    public RigidBodyShape Place(Collider owner, RigidBodyShape shape, Vector3 localCenter, Quaternion localTurn)
    {
        var at = Apply(localCenter);
        var turn = Rotation * localTurn;
        bool moved = at.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(turn.W) - 1f) > 1e-7f;
        if (!moved && !turned) return shape;
        return new OwnedTransformedShape(owner, shape, at.ToJ(), JMatrix.CreateFromQuaternion(Quaternion.Normalize(turn).ToJ()));
    }
}
