using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HoleTown.Engine;

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;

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

        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        Collider? best = found ? (proxy as IOwnedShape)?.Owner : null;
        float bestDistance = best is not null ? lambda : maxDistance;
        var bestNormal = normal;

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

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IOwnedShape s && ((_rayMask >> s.Owner._layer) & 1) != 0;

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
}
