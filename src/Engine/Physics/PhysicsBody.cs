using System.Numerics;
using Jitter2.Dynamics;

namespace HoleTown.Engine;

/// <summary>
/// One body of the physics world: a <see cref="Rigidbody"/>'s (dynamic or kinematic) or a static collider's
/// own. The body's position is its centre of mass; <see cref="Com"/> is where that lies in the object's space.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody J;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();   // solid colliders whose shapes sit on this body
    public readonly List<Collider> Triggers = new();    // triggers that belong to this body's Rigidbody
    public Vector3 Com;
    public uint Stamp;          // the transform's stamp when the physics last read or wrote it
    public int Index = -1;      // in the system's list of moving bodies
    public bool ShapesDirty;
    public bool WasActive;
    public bool Moved;          // placed from outside the solver: write it back after the step
    public bool KinematicMove;  // a kinematic move gave it velocity for one step only
    public bool HasTriangles;

    public PhysicsBody(RigidBody j, Rigidbody? rigidbody, Transform transform)
    {
        J = j;
        Rigidbody = rigidbody;
        Transform = transform;
        j.Tag = this;
    }

    /// <summary>Where the object's origin is (the body's position less the turned centre of mass).</summary>
    public Vector3 OriginPosition => J.Position.ToV() - Vector3.Transform(Com, J.Orientation.ToQ());

    /// <summary>Places the body with its object's origin at <paramref name="origin"/>, turned to <paramref name="rotation"/>.</summary>
    public void Teleport(Vector3 origin, Quaternion rotation)
    {
        J.Orientation = rotation.ToJ();
        J.Position = (origin + Vector3.Transform(Com, rotation)).ToJ();
        if (J.MotionType != MotionType.Static) J.SetActivationState(true);
        Moved = true;
    }
}
