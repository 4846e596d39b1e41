using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

// What code asks the world: ray casts and bodies in a box, each after bringing the world up to date.
public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private Vector3 _rayOrigin, _rayDirection;
    private float _triangleDistance;
    private Vector3 _triangleNormal;
    private Collider? _triangleHit;

    private readonly List<IDynamicTreeProxy> _inBox = new();

    /// <summary>
    /// Adds to <paramref name="into"/> each Rigidbody, once, with a solid collider whose world box overlaps
    /// <paramref name="box"/> (asleep or awake, dynamic or kinematic).
    /// </summary>
    internal void BodiesIn(Bounds box, List<Rigidbody> into)
    {
        if (_disposed) return;
        SyncTransforms();
        var jbox = new JBoundingBox(box.min.ToJ(), box.max.ToJ());
        _inBox.Clear();
        _world.DynamicTree.Query(_inBox, in jbox);
        foreach (var proxy in _inBox)
        {
            if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody { Rigidbody: { } rb } }) continue;
            if (!into.Contains(rb)) into.Add(rb);
        }
        _inBox.Clear();
    }

    /// <summary>The first collider along a ray, closer than <paramref name="maxDistance"/> (exclusive); a ray that starts inside a collider does not hit it.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f) || !(direction.LengthSquared() > 1e-20f)) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        var o = origin.ToJ();
        var d = dir.ToJ();
        _rayMask = layerMask;
        _rayOrigin = origin;
        _rayDirection = dir;
        _triangleDistance = maxDistance;
        _triangleHit = null;

        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        Collider? best = found ? (proxy as IOwnedShape)?.Owner : null;
        float bestDistance = best is not null ? lambda : maxDistance;
        var bestNormal = normal;
        if (_triangleHit is not null && _triangleDistance < bestDistance)
        {
            best = _triangleHit;
            bestDistance = _triangleDistance;
            bestNormal = _triangleNormal.ToJ();
        }
        _triangleHit = null;

        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        if (hitTriggers)
        {
            foreach (var trigger in _triggers)
            {
                var shape = trigger._triggerShape;
                if (shape is null || ((layerMask >> trigger._layer) & 1) == 0) continue;
                var t = trigger.transform;
                var pos = t.position.ToJ();
                var ori = t.rotation.ToJ();
                if (NarrowPhase.RayCast(in shape, in ori, in pos, in o, in d, out float l, out var n) && l > 0f && l < bestDistance)
                {
                    best = trigger;
                    bestDistance = l;
                    bestNormal = n;
                }
            }
        }
        if (best is null) return false;
        var nv = bestNormal.ToV();
        hit = new RaycastHit(best, origin + dir * bestDistance, nv.LengthSquared() > 0f ? Vector3.Normalize(nv) : Vector3.Zero, bestDistance);
        return true;
    }

    /// <summary>
    /// Which shapes the ray is tested against. Triangles are tested here instead: the solver's own test lets a
    /// ray through exactly along an edge shared by two triangles, and the ground has such edges on every tile line.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape s || ((_rayMask >> s.Owner._layer) & 1) == 0) return false;
        if (proxy is not OwnedTriangleShape triangle) return true;
        triangle.GetWorldVertices(out var a, out var b, out var c);
        if (RayTriangle(_rayOrigin, _rayDirection, a.ToV(), b.ToV(), c.ToV(), out float t, out var n) && t < _triangleDistance)
        {
            _triangleDistance = t;
            _triangleNormal = n;
            _triangleHit = s.Owner;
        }
        return false;
    }

    /// <summary>A one-sided ray–triangle test that counts the edges as inside (hits from the front only).</summary>
    private static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(dir, normal);
        if (!(facing < 0f)) return false;   // parallel, or seen from behind
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float edge = 1e-6f;
        if (u < -edge || u > 1f + edge) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (!(t > 0f)) return false;
        normal = Vector3.Normalize(normal);
        return true;
    }

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
}
