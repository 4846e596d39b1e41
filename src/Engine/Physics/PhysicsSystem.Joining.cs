using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

// Bodies and colliders joining the world and leaving it, and a body rebuilt when its shapes change.
public sealed partial class PhysicsSystem
{
    private const float DefaultFriction = 0.6f;

    private readonly List<Collider> _colliders = new();   // every collider in the world, solid or trigger
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb._pending || rb._body is not null) return;
        rb._pending = true;
        _pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._pending)
        {
            rb._pending = false;
            _pendingBodies.Remove(rb);
            return;
        }
        var body = rb._body;
        if (body is null || _disposed) return;
        rb.KeepVelocity();
        // its colliders go back into the world on their own (static, or part of a body further up) if they stay
        for (int i = body.Colliders.Count - 1; i >= 0; i--) Rehome(body.Colliders[i]);
        for (int i = body.Triggers.Count - 1; i >= 0; i--) Rehome(body.Triggers[i]);
        _contacts.ForgetBody(body);
        _world.Remove(body.J);
        RemoveMoving(body);
        rb._body = null;
    }

    internal void Register(Collider c)
    {
        if (_disposed || c._pending || c._index >= 0) return;
        c._pending = true;
        _pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._pending)
        {
            c._pending = false;
            _pendingColliders.Remove(c);
            return;
        }
        if (c._index >= 0 && !_disposed) Detach(c);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c._index < 0 || c._dirty) return;
        c._dirty = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>Carries out what joined or changed since the last step; cheap when nothing did.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && _dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;
        if (_disposed) return;

        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb._pending = false;
            if (rb._live && rb._body is null) CreateBody(rb);
        }
        _pendingBodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)   // grows while bodies take over colliders
        {
            var c = _pendingColliders[i];
            c._pending = false;
            if (c._live && c._index < 0) Attach(c);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c._dirty = false;
            Refresh(c);
        }
        _dirtyColliders.Clear();

        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var body = _dirtyBodies[i];
            if (body.Rigidbody?._body == body) RebuildBody(body);
        }
        _dirtyBodies.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var j = _world.CreateRigidBody();
        var body = new PhysicsBody(this, j, rb, t);
        rb._body = body;
        body.Index = _moving.Count;
        _moving.Add(body);
        j.Friction = DefaultFriction;
        j.Restitution = 0f;
        j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.useGravity;
        j.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        ApplyDamping(body, Time.fixedDeltaTime);
        j.Orientation = t.rotation.ToJ();
        j.Position = t.position.ToJ();
        body.Stamp = t._stamp;
        Watch(t);
        if (rb._acceleration != Vector3.Zero || rb._hasMovePosition || rb._hasMoveRotation) EnlistPrepare(body);
        if (!rb.isKinematic)
        {
            j.Velocity = rb.StartVelocity.ToJ();
            j.AngularVelocity = rb.StartAngularVelocity.ToJ();
        }
        j.BeginCollide += _contacts.OnBegin;
        j.EndCollide += _contacts.OnEnd;

        // colliders already in the world below this body belong to it from now on
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c._index >= 0 && ReferenceEquals(FindOwner(c), rb)) Rehome(c);
        MarkBodyDirty(body);
    }

    private void Attach(Collider c)
    {
        var t = c.transform;
        c._index = _colliders.Count;
        _colliders.Add(c);
        if (c is MeshCollider) _polled.Add(c);
        Watch(t);
        c._stamp = t._stamp;
        c._layer = c.gameObject.layer;
        c._builtScale = t.lossyScale;
        c._asTrigger = c.isTrigger;
        var owner = FindOwner(c)?._body;

        if (c._asTrigger)
        {
            c._body = owner;
            owner?.Triggers.Add(c);
            c._triggerShape = c.CreateTriggerShape(c._builtScale);
            _triggers.Add(c);
            return;
        }
        if (owner is not null)
        {
            c._body = owner;
            owner.Colliders.Add(c);
            MarkBodyDirty(owner);
            return;
        }

        var j = _world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Friction = DefaultFriction;
        var body = new PhysicsBody(this, j, null, t) { Stamp = t._stamp };
        j.Orientation = t.rotation.ToJ();
        j.Position = t.position.ToJ();
        c._body = body;
        body.Colliders.Add(c);
        c.CreateShapes(StaticFrame(c), c._shapes);
        if (c._shapes.Count > 0) j.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        // PERF: a new body starts awake, and a static one stays so until told otherwise; while it is awake the
        // solver tests every body resting on it in every step, asleep or not (a stage's ground: all of them)
        j.SetActivationState(false);
    }

    private void Detach(Collider c)
    {
        RemoveCollider(c);
        var body = c._body;
        c._body = null;
        if (c._asTrigger)
        {
            c._asTrigger = false;
            _triggers.Remove(c);
            body?.Triggers.Remove(c);
            c._triggerShape = null;   // its pairs end at the next step, when nothing finds it any more
            return;
        }
        if (body is null) return;
        _contacts.ForgetCollider(c, body);
        if (body.Rigidbody is null) _world.Remove(body.J);
        else
        {
            // PERF: one at a time; Jitter2's RemoveShapes of a list allocates a set for every call
            foreach (var s in c._shapes) body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            body.Colliders.Remove(c);
            body.J.SetActivationState(true);
        }
        c.ResetShapes();
    }

    /// <summary>Takes a collider out and lets it join again, so that it finds its (new) owner.</summary>
    private void Rehome(Collider c)
    {
        if (c._index >= 0) Detach(c);
        if (c._live) Register(c);
    }

    /// <summary>A collider whose fields, scale or trigger flag changed.</summary>
    private void Refresh(Collider c)
    {
        if (c._index < 0) return;
        var scale = c.transform.lossyScale;
        if (c._asTrigger != c.isTrigger)
        {
            Detach(c);
            Attach(c);
            return;
        }
        if (c._asTrigger)
        {
            c._builtScale = scale;
            c._triggerShape = c.CreateTriggerShape(scale);
            return;
        }
        var body = c._body!;
        if (body.Rigidbody is not null)
        {
            MarkBodyDirty(body);
            return;
        }
        c._builtScale = scale;
        c.ReplaceShapes(this, body, StaticFrame(c));
    }

    private void MarkBodyDirty(PhysicsBody body)
    {
        if (body.ShapesDirty) return;
        body.ShapesDirty = true;
        _dirtyBodies.Add(body);
    }

    /// <summary>Builds a body's shapes anew from its colliders; the centre of mass follows their volumes.</summary>
    private void RebuildBody(PhysicsBody body)
    {
        var j = body.J;
        var t = body.Transform;
        _contacts.ForgetBody(body);
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        var pos = t.position;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        Vector3 moment = Vector3.Zero;
        float volume = 0f;
        foreach (var c in body.Colliders)
        {
            c.ResetShapes();
            var ct = c.transform;
            if (ReferenceEquals(ct, t))
            {
                c._relPosition = Vector3.Zero;
                c._relRotation = Quaternion.Identity;
            }
            else
            {
                c._relPosition = Vector3.Transform(ct.position - pos, inv);
                c._relRotation = Quaternion.Normalize(inv * ct.rotation);
            }
            c._builtScale = ct.lossyScale;
            c._stamp = ct._stamp;
            c.AddMass(new ShapeFrame(c._relPosition, c._relRotation, c._builtScale), ref moment, ref volume);
        }
        var com = volume > 0f ? moment / volume : Vector3.Zero;
        body.Com = com;
        body.HasTriangles = false;
        _shapeBuffer.Clear();
        foreach (var c in body.Colliders)
        {
            c.CreateShapes(new ShapeFrame(c._relPosition - com, c._relRotation, c._builtScale), c._shapes);
            _shapeBuffer.AddRange(c._shapes);
            if (c is MeshCollider && c._shapes.Count > 0) body.HasTriangles = true;
        }
        if (_shapeBuffer.Count > 0) j.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
        _shapeBuffer.Clear();
        j.Orientation = rot.ToJ();
        j.Position = (pos + Vector3.Transform(com, rot)).ToJ();
        ApplyMass(body);
        body.Stamp = t._stamp;
        body.ShapesDirty = false;
        j.SetActivationState(true);
    }

    internal static void ApplyMass(PhysicsBody body)
    {
        float mass = body.Rigidbody!.mass;
        if (body.HasTriangles)
        {
            // triangles have no volume: treat the body as a unit cube of that mass
            var inertia = JSymmetricMatrix.CreateScale(mass / 6f, mass / 6f, mass / 6f);
            body.J.SetMassInertia(in inertia, mass);
        }
        else body.J.SetMassInertia(mass);
    }

    internal static void ApplyDamping(PhysicsBody body, float dt)
    {
        var rb = body.Rigidbody!;
        // drag is per second; the solver takes a fraction per step
        body.J.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
    }

    /// <summary>The nearest Rigidbody in the world on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb._body is not null) return rb;
        }
        return null;
    }

    private static ShapeFrame StaticFrame(Collider c) => new(Vector3.Zero, Quaternion.Identity, c._builtScale);

    private void RemoveCollider(Collider c)
    {
        int i = c._index;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._index = i;
        }
        _colliders.RemoveAt(last);
        c._index = -1;
        if (c is MeshCollider) _polled.Remove(c);
    }

    private void RemoveMoving(PhysicsBody body)
    {
        int i = body.Index;
        int last = _moving.Count - 1;
        if (i != last)
        {
            _moving[i] = _moving[last];
            _moving[i].Index = i;
        }
        _moving.RemoveAt(last);
        body.Index = -1;
    }
}
