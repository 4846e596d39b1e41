using System.Numerics;
using Jitter2.Dynamics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>
/// One body of the physics world: a <see cref="Rigidbody"/>'s (dynamic or kinematic) or a static collider's
/// own. The body's position is its centre of mass; <see cref="Com"/> is where that lies in the object's space.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody J;
    public readonly PhysicsSystem System;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();   // solid colliders whose shapes sit on this body
    public readonly List<Collider> Triggers = new();    // triggers that belong to this body's Rigidbody
    public Vector3 Com;
    public uint Stamp;          // the transform's stamp when the physics last read or wrote it
    public int Index = -1;      // in the system's list of moving bodies
    public bool ShapesDirty;
    public bool Moved;          // placed from outside the solver: listed to be written back after the step
    public bool KinematicMove;  // a kinematic move gave it velocity for one step only
    public bool ToPrepare;      // listed for a force or a move before the step
    public bool ToWrite;        // listed for the write-back of this step
    public bool HasTriangles;

    public PhysicsBody(PhysicsSystem system, RigidBody j, Rigidbody? rigidbody, Transform transform)
    {
        System = system;
        J = j;
        Rigidbody = rigidbody;
        Transform = transform;
        j.Tag = this;
    }

    /// <summary>Where the object's origin is (the body's position less the turned centre of mass).</summary>
    public Vector3 OriginPosition => J.Position.ToV() - Vector3.Transform(Com, J.Orientation.ToQ());

    /// <summary>Follows the transform if code moved it since the physics last looked (an equal assignment moves nothing).</summary>
    public void FollowTransform()
    {
        var t = Transform;
        if (t._stamp == Stamp) return;
        Stamp = t._stamp;
        var pos = t.position;
        var rot = t.rotation;
        if (!Near(OriginPosition, pos) || !Near(J.Orientation.ToQ(), rot)) Teleport(pos, rot);
    }

    public static bool Near(Vector3 a, Vector3 b)
    {
        float tolerance = 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))));
        return Vector3.DistanceSquared(a, b) <= tolerance * tolerance;
    }

    public static bool Near(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);   // q and −q are the same turn
        const float tolerance = 2e-6f;
        return MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance &&
               MathF.Abs(a.Z - b.Z) <= tolerance && MathF.Abs(a.W - b.W) <= tolerance;
    }

    /// <summary>Places the body with its object's origin at <paramref name="origin"/>, turned to <paramref name="rotation"/>.</summary>
    public void Teleport(Vector3 origin, Quaternion rotation)
    {
        J.Orientation = rotation.ToJ();
        J.Position = (origin + Vector3.Transform(Com, rotation)).ToJ();
        if (J.MotionType != MotionType.Static) J.SetActivationState(true);
        if (Rigidbody is not null) System.EnlistMoved(this);
    }
}
