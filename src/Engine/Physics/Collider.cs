using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>
/// A shape of an object that takes part in contacts, triggers and ray casts while it is enabled and its object
/// is active. Under a <see cref="Rigidbody"/> (on the same object or a parent) it is part of that body;
/// without one it is static. The object's scale applies to the shape. A trigger reports objects that enter and
/// leave it and never pushes them; triggers and solid colliders report only when at least one side has a body.
/// </summary>
public abstract class Collider : Behaviour
{
    internal const float MinExtent = 1e-4f;

    [SerializeField, ContentKey("isTrigger")] private bool _isTrigger;

    // What the physics system keeps per collider. A solid collider's shapes sit on _body; a trigger's _body is
    // the body of the Rigidbody it belongs to (or null) and its own shape is tested against the world each step.
    internal PhysicsBody? _body;
    internal readonly List<RigidBodyShape> _shapes = new();
    internal RigidBodyShape? _triggerShape;
    internal bool _asTrigger;
    internal bool _pending;
    internal bool _dirty;
    internal int _index = -1;
    internal uint _stamp;
    internal int _layer;
    internal Vector3 _builtScale;
    internal Vector3 _relPosition;
    internal Quaternion _relRotation = Quaternion.Identity;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryChangedByCode();
        }
    }

    /// <summary>The body this collider belongs to: its own object's or the nearest parent's.</summary>
    public Rigidbody? attachedRigidbody => _body is not null ? _body.Rigidbody : GetComponentInParent<Rigidbody>();

    protected override void OnEnable() => EngineContext.Current.System<PhysicsSystem>().Register(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<PhysicsSystem>()?.Unregister(this);

    /// <summary>A field that shapes the collider changed: the next physics step (or query) rebuilds it.</summary>
    internal void GeometryChangedByCode()
    {
        if (_index >= 0) EngineContext.Current.GetSystem<PhysicsSystem>()?.MarkColliderDirty(this);
    }

    /// <summary>Whether the collider's geometry changed without a setter being called (a mesh edited in place).</summary>
    internal virtual bool GeometryChanged => false;

    /// <summary>Adds this collider's solid shapes, placed by <paramref name="frame"/> in its body's space.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Volume and centre in body space, for the body's centre of mass; zero volume for shapes without mass.</summary>
    internal virtual void AddMass(in ShapeFrame frame, ref Vector3 moment, ref float volume) { }

    /// <summary>Forgets the shapes made for a body that no longer holds them.</summary>
    internal virtual void ResetShapes() => _shapes.Clear();

    /// <summary>Replaces this collider's shapes on its static body after a change of its geometry.</summary>
    internal virtual void ReplaceShapes(PhysicsSystem system, PhysicsBody body, in ShapeFrame frame)
    {
        system.Contacts.ForgetCollider(this, body);
        if (_shapes.Count > 0) body.J.RemoveShapes(_shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        CreateShapes(frame, _shapes);
        if (_shapes.Count > 0) body.J.AddShapes(_shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The shape a trigger tests against the world, in the trigger's own space (scale included).</summary>
    internal virtual RigidBodyShape? CreateTriggerShape(Vector3 scale)
    {
        var list = new List<RigidBodyShape>(1);
        CreateShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, scale), list);
        return list.Count > 0 ? list[0] : null;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a collision callback is told about the other side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
    }

    public Collider collider { get; }
    public Rigidbody? rigidbody { get; }
    public GameObject gameObject => collider.gameObject;
}

internal static class ShapeMath
{
    /// <summary>A usable extent for the physics: positive, at least the smallest extent, and finite even when code set NaN or infinity.</summary>
    public static JVector Clamp(Vector3 size) => new Vector3(Extent(size.X), Extent(size.Y), Extent(size.Z)).ToJ();

    public static float Extent(float f) => float.IsNaN(f) ? Collider.MinExtent : Math.Clamp(MathF.Abs(f), Collider.MinExtent, 1e6f);
}
