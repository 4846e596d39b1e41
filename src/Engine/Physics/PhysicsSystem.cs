using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>
/// The physics world of one game, on Jitter2. Created with the first body or collider that is enabled. Each
/// fixed step, after every component's FixedUpdate: transforms moved by code move their bodies, forces and
/// moves of the step are applied, the world steps (on one thread unless <see cref="MultiThreaded"/> is set, and
/// in the solver's deterministic mode, so that a seeded run repeats bit for bit in any process), transforms
/// follow their bodies, triggers are tested, and contact and trigger callbacks go out, all on the main thread.
/// <para>
/// Bodies and colliders join in OnEnable and leave in OnDisable. Joining is gathered and carried out at the
/// next step or query (so the order in which a new object's components wake does not matter); leaving is
/// immediate, and the contacts that end with it are reported as exits in the next step.
/// </para>
/// <para>
/// The partial files split it by concern, each with the state it keeps: joining and leaving, the step, the
/// queries, the pair filter. Contacts and triggers are kept by a <see cref="ContactBook"/> of its own.
/// </para>
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable, ITransformListener
{
    private readonly World _world;
    private readonly PhysicsLayers _layers;
    private readonly ContactBook _contacts;
    private readonly List<PhysicsBody> _moving = new();      // bodies of Rigidbodies
    private readonly List<Collider> _triggers = new();       // triggers in the world, tested each step and hit by rays
    private bool _disposed;

    public PhysicsSystem()
    {
        // the regular solver takes contacts in an order that differs from process to process (even on one
        // thread), so a seeded play would drift; the deterministic one sorts them first and costs about the same here
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
        _layers = EngineContext.Current.Content.Layers;
        if (_layers.HasIgnoredPairs) _world.BroadPhaseFilter = _pairFilter = new PairFilter(_layers);
        _contacts = new ContactBook(_world, _layers, _triggers);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>
    /// Steps the world on several threads. Contacts are solved in the same deterministic order (a tumbling pile
    /// ends bit for bit where the single-threaded step leaves it, in any process); callbacks still come on the
    /// main thread, and the pair filter, which runs on the workers, only reads what the main thread set.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether ray casts hit triggers; yes unless turned off.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal PhysicsLayers Layers => _layers;

    /// <summary>The contacts and triggers of this world; colliders that swap their shapes count theirs down here.</summary>
    internal ContactBook Contacts => _contacts;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // nothing may reach into the world's memory once it is freed
        foreach (var body in _moving)
        {
            body.Rigidbody!.KeepVelocity();
            body.Rigidbody._body = null;
        }
        foreach (var c in _colliders)
        {
            c._body = null;
            c._index = -1;
            c.ResetShapes();
        }
        _moving.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _polled.Clear();
        _changed.Clear();
        _toPrepare.Clear();
        _movedBodies.Clear();
        _contacts.Clear();
        _world.Dispose();
    }
}
