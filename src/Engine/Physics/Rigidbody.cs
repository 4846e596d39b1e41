using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step (mass matters).</summary>
    Force = 0,
    /// <summary>A momentum change, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>A velocity change, applied at once (mass does not matter).</summary>
    VelocityChange = 2,
    /// <summary>An acceleration, applied over the next fixed step (mass does not matter).</summary>
    Acceleration = 5,
}

/// <summary>Axes along or about which a body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step. After every fixed step its transform follows the body; a transform moved
/// by code moves the body (and wakes it) before the next step. Colliders on its object and on children
/// without a body of their own make up its shape. Kinematic bodies ignore gravity, forces and collisions and
/// move only where code puts them (<see cref="MovePosition"/> moves them physically, pushing what is in the way).
/// Mass is set here; the centre of mass follows from the colliders.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField, ContentKey("mass")] private float _mass = 1f;
    [SerializeField, ContentKey("isKinematic")] private bool _isKinematic;
    [SerializeField, ContentKey("useGravity")] private bool _useGravity = true;
    [SerializeField, ContentKey("drag")] private float _drag;
    [SerializeField, ContentKey("angularDrag")] private float _angularDrag = 0.05f;
    [SerializeField, ContentKey("constraints")] private RigidbodyConstraints _constraints;
    private Vector3 _velocity;           // until the body exists, and while it is out of the world
    private Vector3 _angularVelocity;

    internal PhysicsBody? _body;
    internal bool _pending;
    internal Vector3 _acceleration;        // forces of this step, turned into velocity just before it
    internal bool _hasMovePosition, _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;
    internal Collider? _passesThrough;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-7f);
            if (_body is not null) PhysicsSystem.ApplyMass(_body);
        }
    }

    protected internal override void CheckContent(ContentCheck check)
    {
        if (!(_mass > 0f)) check.FieldError(this, "mass", $"Rigidbody mass is {_mass.ToString(System.Globalization.CultureInfo.InvariantCulture)}, but must be above 0");
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body is null) return;
            var j = _body.J;
            if (value)
            {
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            else
            {
                j.MotionType = MotionType.Dynamic;
                PhysicsSystem.ApplyMass(_body);
            }
            j.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is null) return;
            _body.J.AffectedByGravity = value;
            _body.J.SetActivationState(true);   // a sleeper would otherwise hang in the air
        }
    }

    /// <summary>Linear drag per second; 0 (the default) is free flight.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(value, 0f);
            if (_body is not null) PhysicsSystem.ApplyDamping(_body, Time.fixedDeltaTime);
        }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(value, 0f);
            if (_body is not null) PhysicsSystem.ApplyDamping(_body, Time.fixedDeltaTime);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body is not null) _body.J.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>World-space velocity in units per second. Kinematic bodies have none.</summary>
    public Vector3 velocity
    {
        get => _body is null ? _velocity : _body.J.Velocity.ToV();
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (_body is null) return;
            _body.J.Velocity = value.ToJ();
            _body.J.SetActivationState(true);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => _body is null ? _angularVelocity : _body.J.AngularVelocity.ToV();
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            if (_body is null) return;
            _body.J.AngularVelocity = value.ToJ();
            _body.J.SetActivationState(true);
        }
    }

    /// <summary>Where the body's object sits in the physics world; setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            Flush();
            if (_body is null) return transform.position;
            _body.FollowTransform();
            return _body.OriginPosition;
        }
        set
        {
            Flush();
            if (_body is null) { transform.position = value; return; }
            _body.Teleport(value, _body.J.Orientation.ToQ());
        }
    }

    public Quaternion rotation
    {
        get
        {
            Flush();
            if (_body is null) return transform.rotation;
            _body.FollowTransform();
            return _body.J.Orientation.ToQ();
        }
        set
        {
            Flush();
            if (_body is null) { transform.rotation = value; return; }
            _body.Teleport(_body.OriginPosition, Quaternion.Normalize(value));
        }
    }

    /// <summary>
    /// A collider this body goes through as if it were not there (no contacts, no callbacks) while set; null
    /// when it meets everything. Setting it ends the contacts it already has with that collider, so a body
    /// resting on it starts to fall in the next step.
    /// </summary>
    public Collider? passesThrough
    {
        get => _passesThrough;
        set
        {
            if (ReferenceEquals(_passesThrough, value)) return;
            _passesThrough = value;
            EngineContext.Current.GetSystem<PhysicsSystem>()?.PassThroughChanged(this);
        }
    }

    /// <summary>The centre of mass in the object's space (from its colliders).</summary>
    public Vector3 centerOfMass
    {
        get
        {
            Flush();
            return _body?.Com ?? Vector3.Zero;
        }
    }

    /// <summary>
    /// The height of the lowest point of the body's solid colliders in the world (its children's included), from
    /// the boxes the physics keeps for their shapes as its last step or move left them; infinity while the body
    /// has no solid shape in the physics. Cheap: it reads what the physics already holds.
    /// </summary>
    public float lowestPoint
    {
        get
        {
            Flush();
            float lowest = float.PositiveInfinity;
            if (_body is null) return lowest;
            foreach (var c in _body.Colliders)
                foreach (var s in c._shapes) lowest = MathF.Min(lowest, s.WorldBoundingBox.Min.Y);
            return lowest;
        }
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            Flush();
            return _body is null ? transform.position : _body.J.Position.ToV();
        }
    }

    protected override void OnEnable() => EngineContext.Current.System<PhysicsSystem>().Register(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<PhysicsSystem>()?.Unregister(this);

    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (_isKinematic) return;
        Flush();
        switch (mode)
        {
            case ForceMode.Force: Accelerate(force / _mass); break;
            case ForceMode.Acceleration: Accelerate(force); break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> in the next fixed step. A kinematic body travels there
    /// (pushing dynamic bodies out of its way); a dynamic body is placed there and the contacts sort out any
    /// overlap.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        Flush();
        if (_body is null) { transform.position = target; return; }
        _movePosition = target;
        _hasMovePosition = true;
        _body.System.EnlistPrepare(_body);
    }

    /// <summary>Turns the body to <paramref name="target"/> in the next fixed step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        Flush();
        if (_body is null) { transform.rotation = target; return; }
        _moveRotation = Quaternion.Normalize(target);
        _hasMoveRotation = true;
        _body.System.EnlistPrepare(_body);
    }

    /// <summary>Stops the body and puts it to sleep from the next step on (until something touches or wakes it).</summary>
    public void Sleep()
    {
        Flush();
        if (_body is null) return;
        ref var data = ref _body.J.Data;   // the raw values: setting the velocity properties would wake it again
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        _body.J.SetActivationState(false);
    }

    public void WakeUp()
    {
        Flush();
        _body?.J.SetActivationState(true);
    }

    /// <summary>Whether the physics has put the body to rest (a request to sleep or wake takes effect with the next step).</summary>
    public bool IsSleeping()
    {
        Flush();
        return _body is not null && !_body.J.IsActive;
    }

    /// <summary>Takes the body's velocity back when it leaves the world, so that a re-enabled body goes on as it was.</summary>
    internal void KeepVelocity()
    {
        if (_body is null) return;
        _velocity = _body.J.Velocity.ToV();
        _angularVelocity = _body.J.AngularVelocity.ToV();
    }

    internal Vector3 StartVelocity => _velocity;
    internal Vector3 StartAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>A force of this step: turned into velocity just before it (a body not yet in the world takes it when it joins).</summary>
    private void Accelerate(Vector3 a)
    {
        _acceleration += a;
        _body?.System.EnlistPrepare(_body);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_body is null)
        {
            _velocity += dv;
            return;
        }
        var j = _body.J;
        j.Velocity += dv.ToJ();
        j.SetActivationState(true);
    }

    private static void Flush() => EngineContext.Current.GetSystem<PhysicsSystem>()?.Flush();
}
