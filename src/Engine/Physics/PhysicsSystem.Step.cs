using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleTown.Engine;

public sealed partial class PhysicsSystem
{
    private readonly List<PhysicsBody> _written = new();
    private float _dampingStep;
    private int _step;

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
        for (int i = 0; i < _moving.Count; i++) Prepare(_moving[i], dt);

        _world.Step(dt, MultiThreaded);
        _step++;

        _written.Clear();
        for (int i = 0; i < _moving.Count; i++) WriteBack(_moving[i]);
        // PERF: stamps are taken after every write, so that a body written under another does not look moved by code
        foreach (var body in _written) TakeStamps(body);

        UpdateTriggers();
        Settle();
        Dispatch();
    }

    /// <summary>
    /// Brings the world up to date with what code did since the last step: bodies and colliders that joined,
    /// changed fields, transforms that were moved, scaled or re-layered. Queries call it too.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Flush();
        for (int i = 0; i < _moving.Count; i++) _moving[i].FollowTransform();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var go = c._gameObject;
            if (c._layer != go.layer) Relayer(c, go.layer);
            if (c.GeometryChanged) MarkColliderDirty(c);
            var t = go.transform;
            if (t._stamp == c._stamp) continue;
            c._stamp = t._stamp;
            if (t.lossyScale != c._builtScale) MarkColliderDirty(c);
            if (c._asTrigger) continue;   // a trigger's pose is read when it is tested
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
        Flush();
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
                j.SetActivationState(true);
            }
        }
        body.WasActive = j.IsActive;
    }

    private void WriteBack(PhysicsBody body)
    {
        var j = body.J;
        if (!j.IsActive && !body.WasActive && !body.Moved && !body.KinematicMove) return;
        if (body.KinematicMove)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            body.KinematicMove = false;
        }
        body.Moved = false;
        var rot = j.Orientation.ToQ();
        var t = body.Transform;
        t.position = j.Position.ToV() - Vector3.Transform(body.Com, rot);
        t.rotation = rot;
        _written.Add(body);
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
