using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Physics;

// The fixed step: what code changed goes into the world, the solver steps, transforms follow, contacts go out.
public sealed partial class PhysicsSystem
{
    // PERF: the step looks only at what changed: transforms that told it so, bodies given a force or a move,
    // and the bodies the solver holds awake; resting bodies and still colliders cost nothing
    private readonly List<Transform> _changed = new();          // transforms moved, scaled or re-layered since the last look
    private readonly List<Collider> _polled = new();            // colliders whose geometry can change without a setter (meshes edited in place)
    private readonly List<PhysicsBody> _toPrepare = new();      // bodies with a force or a move for the next step
    private readonly List<PhysicsBody> _movedBodies = new();    // bodies placed from outside the solver since the last write-back
    private readonly List<PhysicsBody> _awake = new();          // bodies awake as the step began (they may fall asleep in it)
    private readonly List<PhysicsBody> _written = new();
    private static readonly Comparison<PhysicsBody> ByIndex = static (a, b) => a.Index.CompareTo(b.Index);
    private float _dampingStep;

    /// <summary>
    /// Bytes Jitter2 allocated on this thread inside its steps so far (its tables growing to a new peak of pairs
    /// and contacts), so that benchmarks can tell the solver's allocation from the engine's.
    /// </summary>
    internal long SolverAllocated { get; private set; }

    /// <summary>Stopwatch ticks spent inside Jitter2's steps so far, for the same benchmarks.</summary>
    internal long SolverTicks { get; private set; }

    /// <summary>Jitter2's own timings of the last step, in milliseconds: its phases, then its broad phase's.</summary>
    internal string SolverTimings()
    {
        var sb = new System.Text.StringBuilder();
        var world = _world.DebugTimings;
        for (int i = 0; i < world.Length; i++)
            if (world[i] >= 0.05) sb.Append(System.FormattableString.Invariant($"{(Jitter2.World.Timings)i} {world[i]:0.00} "));
        var tree = _world.DynamicTree.DebugTimings;
        for (int i = 0; i < tree.Length; i++)
            if (tree[i] >= 0.05) sb.Append(System.FormattableString.Invariant($"tree.{(Jitter2.Collision.DynamicTree.Timings)i} {tree[i]:0.00} "));
        int contacts = 0, most = 0;
        string who = "";
        foreach (var j in _world.RigidBodies.Active)
        {
            contacts += j.Contacts.Count;
            if (j.Contacts.Count > most) { most = j.Contacts.Count; who = (j.Tag as PhysicsBody)?.Transform.name ?? "?"; }
        }
        sb.Append(System.FormattableString.Invariant($"| awake {_world.RigidBodies.ActiveCount}, their arbiters {contacts}, most {most} ({who}), islands {_world.Islands.ActiveCount}"));
        return sb.ToString();
    }

    /// <summary>The pairs in the broad phase now by kind: between two bodies' shapes, a body's and a triangle, two static shapes.</summary>
    internal (int Bodies, int BodyTriangle, int Static) PairKinds()
    {
        int bodies = 0, triangle = 0, statics = 0;
        _world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            bool sa = a is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: MotionType.Static };
            bool sb = b is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: MotionType.Static };
            if (sa && sb) statics++;
            else if (sa || sb) triangle++;
            else bodies++;
        }, false);
        return (bodies, triangle, statics);
    }

    /// <summary>Bodies the solver holds awake now, and the pairs in its broad phase (slots, entries), for the same benchmarks.</summary>
    internal (int Awake, int PairSlots, int Pairs) SolverLoad
    {
        get
        {
            var (slots, pairs) = _world.DynamicTree.HashSetInfo;
            return (_world.RigidBodies.ActiveCount, slots, pairs);
        }
    }

    /// <summary>One fixed step: moved transforms into bodies, the solver, bodies into transforms, then triggers and callbacks.</summary>
    public override void FixedStep()
    {
        if (_disposed) return;
        SyncTransforms();
        float dt = Time.fixedDeltaTime;
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var body in _moving) ApplyDamping(body, dt);
        }
        for (int i = 0; i < _toPrepare.Count; i++)
        {
            var body = _toPrepare[i];
            body.ToPrepare = false;
            if (body.Index >= 0) Prepare(body, dt);
        }
        _toPrepare.Clear();
        _awake.Clear();
        foreach (var j in _world.RigidBodies.Active)
            if (j.Tag is PhysicsBody { Rigidbody: not null } body) _awake.Add(body);

        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, MultiThreaded);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        SolverAllocated += GC.GetAllocatedBytesForCurrentThread() - before;

        WriteBack();
        _contacts.AfterStep();
        _contacts.Dispatch();
    }

    /// <summary>
    /// Brings the world up to date with what code did since the last step: bodies and colliders that joined,
    /// changed fields, transforms that were moved, scaled or re-layered. Queries call it too.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Flush();
        for (int i = 0; i < _polled.Count; i++)
            if (_polled[i].GeometryChanged) MarkColliderDirty(_polled[i]);
        for (int i = 0; i < _changed.Count; i++)
        {
            var t = _changed[i];
            t._listed = false;
            var components = t._gameObject._components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider c) { if (c._index >= 0) SyncCollider(c, t); }
                else if (components[k] is Rigidbody { _body: { } body }) body.FollowTransform();
            }
        }
        _changed.Clear();
        Flush();
    }

    void ITransformListener.TransformChanged(Transform t)
    {
        if (!_disposed) _changed.Add(t);
    }

    /// <summary>Lets the transform of a body or collider tell this world when it changes.</summary>
    private void Watch(Transform t)
    {
        if (ReferenceEquals(t._listener, this)) return;
        t._listener = this;
        t._listed = false;
    }

    internal void EnlistPrepare(PhysicsBody body)
    {
        if (body.ToPrepare || _disposed) return;
        body.ToPrepare = true;
        _toPrepare.Add(body);
    }

    internal void EnlistMoved(PhysicsBody body)
    {
        if (body.Moved || _disposed) return;
        body.Moved = true;
        _movedBodies.Add(body);
    }

    private void SyncCollider(Collider c, Transform t)
    {
        var go = c._gameObject;
        if (c._layer != go.layer) Relayer(c, go.layer);
        if (t._stamp == c._stamp) return;
        c._stamp = t._stamp;
        if (t.lossyScale != c._builtScale) MarkColliderDirty(c);
        if (c._asTrigger) return;   // a trigger's pose is read when it is tested
        var body = c._body!;
        if (body.Rigidbody is null)
        {
            var pos = t.position;
            var rot = t.rotation;
            if (!PhysicsBody.Near(body.OriginPosition, pos) || !PhysicsBody.Near(body.J.Orientation.ToQ(), rot))
                body.Teleport(pos, rot);   // wakes what rests on it
        }
        else if (!ReferenceEquals(t, body.Transform) && MovedWithinBody(c, body)) MarkBodyDirty(body);
    }

    /// <summary>
    /// Transforms follow the bodies that may have moved: those awake now or as the step began (just gone to
    /// sleep) and those placed by code. They are written in the order of the body list, so that a body under
    /// another body is written after it.
    /// </summary>
    private void WriteBack()
    {
        _written.Clear();
        foreach (var j in _world.RigidBodies.Active) ListForWrite(j.Tag as PhysicsBody);
        for (int i = 0; i < _awake.Count; i++) ListForWrite(_awake[i]);
        for (int i = 0; i < _movedBodies.Count; i++) ListForWrite(_movedBodies[i]);
        _awake.Clear();
        _movedBodies.Clear();

        // PERF: a few bodies are sorted; when many are awake one pass over the body list is cheaper
        if (_written.Count * 8 < _moving.Count) _written.Sort(ByIndex);
        else
        {
            _written.Clear();
            for (int i = 0; i < _moving.Count; i++)
                if (_moving[i].ToWrite) _written.Add(_moving[i]);
        }
        for (int i = 0; i < _written.Count; i++) WriteBack(_written[i]);
        // PERF: stamps are taken after every write, so that a body written under another does not look moved by code
        for (int i = 0; i < _written.Count; i++) TakeStamps(_written[i]);
    }

    private void ListForWrite(PhysicsBody? body)
    {
        if (body is null || body.Rigidbody is null || body.Index < 0) return;
        body.Moved = false;
        if (body.ToWrite) return;
        body.ToWrite = true;
        _written.Add(body);
    }

    private void Prepare(PhysicsBody body, float dt)
    {
        var rb = body.Rigidbody!;
        var j = body.J;
        bool dynamic = j.MotionType == MotionType.Dynamic;
        if (rb._acceleration != Vector3.Zero)
        {
            if (dynamic)
            {
                j.Velocity += (rb._acceleration * dt).ToJ();
                j.SetActivationState(true);
            }
            rb._acceleration = Vector3.Zero;
        }
        if (rb._hasMovePosition || rb._hasMoveRotation)
        {
            var rot = j.Orientation.ToQ();
            var targetPos = rb._hasMovePosition ? rb._movePosition : body.OriginPosition;
            var targetRot = rb._hasMoveRotation ? rb._moveRotation : rot;
            rb._hasMovePosition = rb._hasMoveRotation = false;
            if (dynamic) body.Teleport(targetPos, targetRot);
            else
            {
                // a kinematic body travels there within the step, so that it pushes what is in its way
                var targetCom = targetPos + Vector3.Transform(body.Com, targetRot);
                j.Velocity = ((targetCom - j.Position.ToV()) / dt).ToJ();
                j.AngularVelocity = TurnRate(rot, targetRot, dt).ToJ();
                body.KinematicMove = true;
                EnlistMoved(body);
                j.SetActivationState(true);
            }
        }
    }

    private static void WriteBack(PhysicsBody body)
    {
        body.ToWrite = false;
        var j = body.J;
        if (body.KinematicMove)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            body.KinematicMove = false;
        }
        var rot = j.Orientation.ToQ();
        var t = body.Transform;
        // PERF: the body's own transform is not listed for the next look: its stamp, taken after the write,
        // already says the physics put it there (children are listed as usual)
        bool listed = t._listed;
        t._listed = true;
        t.position = j.Position.ToV() - Vector3.Transform(body.Com, rot);
        t.rotation = rot;
        t._listed = listed;
    }

    private static void TakeStamps(PhysicsBody body)
    {
        body.Stamp = body.Transform._stamp;
        foreach (var c in body.Colliders) c._stamp = c.transform._stamp;
        foreach (var c in body.Triggers) c._stamp = c.transform._stamp;
    }

    private void Relayer(Collider c, int layer)
    {
        c._layer = layer;
        if (!_layers.HasIgnoredPairs || c._asTrigger || c._body is null) return;
        // the broad phase reads the layer; contacts it already holds must be made again
        var j = c._body.J;
        j.ClearContactCache();
        if (j.MotionType != MotionType.Static) j.SetActivationState(true);
        foreach (var arb in j.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, j) ? arb.Body2 : arb.Body1;
            other.ClearContactCache();
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>Whether a child collider now sits elsewhere in its body than when the body was built.</summary>
    private static bool MovedWithinBody(Collider c, PhysicsBody body)
    {
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var ct = c.transform;
        var relPos = Vector3.Transform(ct.position - bt.position, inv);
        var relRot = Quaternion.Normalize(inv * ct.rotation);
        return !PhysicsBody.Near(relPos, c._relPosition) || !PhysicsBody.Near(relRot, c._relRotation);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    private static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }
}
