using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;

namespace HoleTown.Engine.Physics;

/// <summary>
/// Keeps the physics world's contacts and triggers and turns them into the components' enter and exit calls.
/// The solver reports contacts per pair of shapes; here they are counted per pair of colliders, and a pair is
/// reported as entered or left only when its state at the end of a step differs from what was last reported,
/// so a body sliding from one ground triangle to the next raises nothing. Contacts that end because a collider
/// or body left the world, or because ground triangles were swapped, are counted down here, since the solver
/// raises no end for them. Owned by the <see cref="PhysicsSystem"/>; everything runs on the main thread.
/// </summary>
internal sealed class ContactBook
{
    private const int MaxSparePairs = 4096;

    private readonly World _world;
    private readonly PhysicsLayers _layers;
    private readonly List<Collider> _triggers;   // the system's triggers, tested each step
    private readonly Dictionary<Arbiter, ArbiterRecord> _arbiters = new();
    private readonly Dictionary<long, ContactPair> _collisionPairs = new(), _triggerPairs = new();
    private readonly List<ContactPair> _dirtyPairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly HashSet<ulong> _removedShapes = new();
    private readonly Stack<ContactPair> _sparePairs = new();
    private TriggerPose[] _triggerPoses = new TriggerPose[16];
    private int _step;   // steps counted so far; a trigger pair seen in this one is touching

    public ContactBook(World world, PhysicsLayers layers, List<Collider> triggers)
    {
        _world = world;
        _layers = layers;
        _triggers = triggers;
        OnBegin = OnBeginCollide;
        OnEnd = OnEndCollide;
    }

    /// <summary>What each body of a Rigidbody calls when the solver begins a contact of its shapes.</summary>
    public Action<Arbiter> OnBegin { get; }

    /// <summary>What each body of a Rigidbody calls when the solver ends a contact of its shapes.</summary>
    public Action<Arbiter> OnEnd { get; }

    /// <summary>After a solver step: tests the triggers and turns the pairs that changed into events.</summary>
    public void AfterStep()
    {
        _step++;
        UpdateTriggers();
        Settle();
    }

    /// <summary>Lets go of every contact (the world is freed).</summary>
    public void Clear() => _arbiters.Clear();

    private void OnBeginCollide(Arbiter arb)
    {
        if (_arbiters.ContainsKey(arb)) return;   // raised on both bodies
        var key = arb.Handle.Data.Key;
        var a = OwnerOf(arb.Body1, key);
        var b = OwnerOf(arb.Body2, key);
        if (a is null || b is null || ReferenceEquals(a, b)) return;
        var pair = GetPair(_collisionPairs, a, b, trigger: false);
        pair.Count++;
        _arbiters.Add(arb, new ArbiterRecord(pair, key.Key1, key.Key2));
        MarkDirty(pair);
    }

    private void OnEndCollide(Arbiter arb)
    {
        if (_arbiters.Remove(arb, out var record)) CountDown(record.Pair);
    }

    /// <summary>The collider of a body that holds one of the arbiter's two shapes.</summary>
    private static Collider? OwnerOf(RigidBody body, ArbiterKey key)
    {
        if (body.Tag is not PhysicsBody pb) return null;
        var list = pb.Colliders;
        if (list.Count == 1) return list[0];
        foreach (var c in list)
            foreach (var s in c._shapes)
                if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2) return c;
        return null;
    }

    /// <summary>Counts down every contact of one collider of a body (it leaves the world).</summary>
    public void ForgetCollider(Collider c, PhysicsBody body)
    {
        foreach (var arb in body.J.Contacts)
            if (_arbiters.TryGetValue(arb, out var r) && (ReferenceEquals(r.Pair.A, c) || ReferenceEquals(r.Pair.B, c))) Drop(arb, r);
    }

    /// <summary>Counts down every contact of a body.</summary>
    public void ForgetBody(PhysicsBody body)
    {
        foreach (var arb in body.J.Contacts)
            if (_arbiters.TryGetValue(arb, out var r)) Drop(arb, r);
    }

    /// <summary>
    /// Counts down the contacts of shapes about to be taken off a body. Only bodies near those shapes can
    /// touch them, so only their contacts are looked at (not every contact of a large ground).
    /// </summary>
    public void ForgetShapes(PhysicsBody body, List<RigidBodyShape> removed)
    {
        if (removed.Count == 0) return;
        _removedShapes.Clear();
        var box = removed[0].WorldBoundingBox;
        foreach (var s in removed)
        {
            _removedShapes.Add(s.ShapeId);
            var b = s.WorldBoundingBox;
            box = JBoundingBox.CreateMerged(box, b);
        }
        // PERF: one query over all of them; the removed shapes of a rebuild lie close together around the hole
        _query.Clear();
        _world.DynamicTree.Query(_query, in box);
        foreach (var proxy in _query)
        {
            if (proxy is not RigidBodyShape rs || ReferenceEquals(rs.RigidBody, body.J) || rs.RigidBody is not { } other) continue;
            foreach (var arb in other.Contacts)
                if (_arbiters.TryGetValue(arb, out var r) && (_removedShapes.Contains(r.Shape1) || _removedShapes.Contains(r.Shape2))) Drop(arb, r);
        }
        _query.Clear();
    }

    /// <summary>Counts down these contacts (the solver is about to let go of them).</summary>
    public void ForgetArbiters(HashSet<Arbiter> arbiters)
    {
        foreach (var arb in arbiters)
            if (_arbiters.TryGetValue(arb, out var r)) Drop(arb, r);
    }

    private void Drop(Arbiter arb, ArbiterRecord record)
    {
        _arbiters.Remove(arb);
        CountDown(record.Pair);
    }

    private void CountDown(ContactPair pair)
    {
        pair.Count--;
        MarkDirty(pair);
    }

    private void MarkDirty(ContactPair pair)
    {
        if (pair.Dirty) return;
        pair.Dirty = true;
        _dirtyPairs.Add(pair);
    }

    private ContactPair GetPair(Dictionary<long, ContactPair> pairs, Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (!pairs.TryGetValue(key, out var pair))
        {
            // PERF: pairs come and go by the hundred when a pile tumbles; ended ones are kept for the next
            pair = _sparePairs.Count > 0 ? _sparePairs.Pop() : new ContactPair();
            pair.Begin(a, b, trigger, key);
            pairs.Add(key, pair);
        }
        return pair;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // ---- triggers ----

    /// <summary>Tests every trigger against the shapes near it (and against the other triggers).</summary>
    private void UpdateTriggers()
    {
        int n = _triggers.Count;
        if (n > _triggerPoses.Length) Array.Resize(ref _triggerPoses, Math.Max(n, _triggerPoses.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var trigger = _triggers[i];
            ref var pose = ref _triggerPoses[i];
            pose.Shape = trigger._triggerShape;
            if (pose.Shape is null) continue;
            var t = trigger.transform;
            pose.Position = t.position.ToJ();
            pose.Orientation = t.rotation.ToJ();
            pose.Shape.CalculateBoundingBox(in pose.Orientation, in pose.Position, out pose.Box);
        }

        for (int i = 0; i < n; i++)
        {
            ref var pose = ref _triggerPoses[i];
            var shape = pose.Shape;
            if (shape is null) continue;
            var trigger = _triggers[i];
            _query.Clear();
            _world.DynamicTree.Query(_query, in pose.Box);
            foreach (var proxy in _query)
            {
                if (proxy is not RigidBodyShape other || proxy is not IOwnedShape owned) continue;
                var collider = owned.Owner;
                if (!TriggerAllowed(trigger, collider)) continue;
                if (_triggerPairs.TryGetValue(PairKey(trigger, collider), out var known) && known.SeenStep == _step) continue;
                var body = other.RigidBody;
                var bodyPos = body.Position;
                var bodyOri = body.Orientation;
                if (NarrowPhase.Overlap(in shape, in other, in pose.Orientation, in bodyOri, in pose.Position, in bodyPos))
                    Seen(GetPair(_triggerPairs, trigger, collider, trigger: true));
            }
            for (int k = i + 1; k < n; k++)
            {
                ref var otherPose = ref _triggerPoses[k];
                var otherShape = otherPose.Shape;
                if (otherShape is null || JBoundingBox.Disjoint(in pose.Box, in otherPose.Box)) continue;
                var collider = _triggers[k];
                if (!TriggerAllowed(trigger, collider)) continue;
                if (NarrowPhase.Overlap(in shape, in otherShape, in pose.Orientation, in otherPose.Orientation, in pose.Position, in otherPose.Position))
                    Seen(GetPair(_triggerPairs, trigger, collider, trigger: true));
            }
        }
        _query.Clear();
        for (int i = 0; i < n; i++) _triggerPoses[i].Shape = null;

        foreach (var pair in _triggerPairs.Values)
            if (pair.SeenStep != _step) MarkDirty(pair);
    }

    /// <summary>Triggers report only where a body takes part, never a body's parts among themselves, and only between layers that collide.</summary>
    private bool TriggerAllowed(Collider trigger, Collider other)
    {
        var a = trigger._body?.Rigidbody;
        var b = other._body?.Rigidbody;
        if (a is null && b is null) return false;
        if (a is not null && ReferenceEquals(a, b)) return false;
        return _layers.Collide(trigger._layer, other._layer);
    }

    private void Seen(ContactPair pair)
    {
        pair.SeenStep = _step;
        if (!pair.Reported) MarkDirty(pair);
    }

    // ---- reporting ----

    /// <summary>Turns the pairs that changed during the step into enter and exit events.</summary>
    private void Settle()
    {
        foreach (var pair in _dirtyPairs)
        {
            pair.Dirty = false;
            bool touching = pair.IsTrigger ? pair.SeenStep == _step : pair.Count > 0;
            if (touching != pair.Reported)
            {
                pair.Reported = touching;
                _events.Add(new ContactEvent(pair.A, pair.B, pair.IsTrigger, touching));
            }
            if (touching) continue;
            (pair.IsTrigger ? _triggerPairs : _collisionPairs).Remove(pair.Key);
            // an arbiter record may still name a pair of a collider that left; such a pair is left to the collector
            if (pair.Count == 0 && _sparePairs.Count < MaxSparePairs)
            {
                pair.End();
                _sparePairs.Push(pair);
            }
        }
        _dirtyPairs.Clear();
    }

    /// <summary>Calls OnTriggerEnter/Exit and OnCollisionEnter/Exit on the live components of both sides.</summary>
    public void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)   // callbacks may add events (a collider switched off): they go out too
        {
            var e = _events[i];
            Deliver(e.A, e.B, e);
            Deliver(e.B, e.A, e);
        }
        _events.Clear();
    }

    private static void Deliver(Collider self, Collider other, ContactEvent e)
    {
        var go = self._gameObject;
        Send(go, other, e);
        var rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb._gameObject, go)) Send(rb._gameObject, other, e);
    }

    private static void Send(GameObject go, Collider other, ContactEvent e)
    {
        var components = go._components;
        Collision? collision = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._live || !c._info.HasContacts) continue;
            try
            {
                if (e.IsTrigger)
                {
                    if (e.Enter) c.CallOnTriggerEnter(other);
                    else c.CallOnTriggerExit(other);
                }
                else
                {
                    collision ??= new Collision(other, other.attachedRigidbody);
                    if (e.Enter) c.CallOnCollisionEnter(collision);
                    else c.CallOnCollisionExit(collision);
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    private readonly record struct ArbiterRecord(ContactPair Pair, ulong Shape1, ulong Shape2);

    private readonly record struct ContactEvent(Collider A, Collider B, bool IsTrigger, bool Enter);

    private struct TriggerPose
    {
        public RigidBodyShape? Shape;
        public JVector Position;
        public JQuaternion Orientation;
        public JBoundingBox Box;
    }

    private sealed class ContactPair
    {
        public Collider A = null!, B = null!;
        public bool IsTrigger;
        public long Key;
        public int Count;           // solid: contacts between shapes of the two colliders
        public int SeenStep = -1;   // trigger: the last step in which they overlapped
        public bool Reported;       // what the components were last told
        public bool Dirty;

        public void Begin(Collider a, Collider b, bool trigger, long key)
        {
            A = a;
            B = b;
            IsTrigger = trigger;
            Key = key;
            Count = 0;
            SeenStep = -1;
            Reported = Dirty = false;
        }

        /// <summary>Lets go of the colliders, so that a kept pair holds no scene alive.</summary>
        public void End()
        {
            A = B = null!;
        }
    }
}
