using Jitter2.Collision;
using Jitter2.Dynamics;

namespace HoleTown.Engine.Physics;

// Which pairs of shapes the broad phase passes on: the layers' rule and a body passing through a collider.
public sealed partial class PhysicsSystem
{
    private PairFilter? _pairFilter;   // set once some layers ignore each other or a body passes through a collider

    internal void SetLayerCollision(int a, int b, bool ignore)
    {
        _layers.SetIgnore(a, b, ignore);
        _world.BroadPhaseFilter = _layers.HasIgnoredPairs || _pairFilter is { PassThrough: true } ? _pairFilter ??= new PairFilter(_layers) : null;
        // contacts kept from before must be tested again under the new rule
        foreach (var body in _moving)
        {
            body.J.ClearContactCache();
            body.J.SetActivationState(true);
        }
    }

    /// <summary>A body's collider to pass through changed: the contacts it holds are made again under the new rule.</summary>
    internal void PassThroughChanged(Rigidbody rb)
    {
        if (_disposed) return;
        if (rb._passesThrough is not null && _pairFilter is not { PassThrough: true })
        {
            _pairFilter ??= new PairFilter(_layers);
            _pairFilter.PassThrough = true;
            _world.BroadPhaseFilter = _pairFilter;
        }
        if (rb._body is not { } body) return;
        // what rests on the body goes with it; the cached contact would go on holding the body up
        var j = body.J;
        foreach (var arb in j.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, j) ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        j.ClearContactCache();
        j.SetActivationState(true);
    }

    /// <summary>
    /// Rejects pairs of shapes whose layers do not collide, and a body's shapes against the collider it passes
    /// through; reads only values the main thread set before the step.
    /// </summary>
    private sealed class PairFilter(PhysicsLayers layers) : IBroadPhaseFilter
    {
        /// <summary>Some body has passed through a collider: pairs are tested for it from then on.</summary>
        public bool PassThrough;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            if (!layers.Collide(a.Owner._layer, b.Owner._layer)) return false;
            return !PassThrough || (!Passes(a.Owner, b.Owner) && !Passes(b.Owner, a.Owner));
        }

        private static bool Passes(Collider mover, Collider other) =>
            mover._body?.Rigidbody?._passesThrough is { } through && ReferenceEquals(through, other);
    }
}
