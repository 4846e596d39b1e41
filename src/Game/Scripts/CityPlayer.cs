using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The character walked through the town with one finger. Dragging pushes a lever in the drag's direction as
/// the camera sees it (capped at <see cref="_maxLever"/>); the character walks along it at a speed in proportion
/// to its length, faces its direction and blends its walk by the same proportion. The start of a press also
/// taps: a coin building under the finger is collected. Touching anything solid or entering a trigger zone
/// stops the walk until the finger moves on. The frames of the town know the character by its object's name,
/// "CityPlayer"; its first child is the model that turns and carries the animator. Keys, d-pad and stick walk it
/// too, through the input's "Steer" action: while one is pushed the lever grows in its direction as under a
/// finger that keeps dragging that way, up to the push's share of the maximum (a key all the way, a stick as
/// far as it is tilted); letting go zeroes it, as lifting the finger does. They never tap.
/// </summary>
public class CityPlayer : Script
{
    public const string ObjectName = "CityPlayer";
    public const float RayLength = 100f;

    [SerializeField] private PlayerInput _playerInput = null!;
    private InputAction _position = null!;
    private InputAction? _steer;
    [SerializeField] private float _maxLever = 5f;
    private Vector3 _vec;
    private Vector2 _delta;
    private Vector3 _lr;
    private bool _pressed;
    private bool _trig;
    private GameManager _gm = null!;
    [SerializeField] private float _WalkSpeed = 4f;
    private Rigidbody _rd = null!;
    private Animator? _animator;
    private Transform? _transform;
    private Vector2 _pos;

    /// <summary>The lever in world axes.</summary>
    public Vector3 vec => _vec;

    /// <summary>The lever relative to its maximum (length 0 to 1).</summary>
    public Vector3 lr => _lr;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _transform = transform.childCount > 0 ? transform.GetChild(0) : null;
        _animator = _transform?.GetComponent<Animator>();
        _rd = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException("CityPlayer '" + name + "' needs a Rigidbody on its own object");
        _position = _playerInput.actions["Position"];
        _steer = _playerInput.actions.FindAction("Steer");
    }

    protected override void Update()
    {
        // while the game stands still (a panel over it) the direction keys move the panel's focus instead
        _playerInput.steers = Time.timeScale > 0f;
        var push = _steer?.ReadValue<Vector2>() ?? Vector2.Zero;
        float strength = MathF.Min(1f, push.Length());
        bool keys = strength > 0f;
        if (_pressed || keys)
        {
            // a push steers like a finger dragging steadily its way; it has the lever while it lasts
            var delta = keys ? push / push.Length() : _delta;
            float cap = keys ? _maxLever * strength : _maxLever;
            var cam = Camera.main;
            if (cam is not null)
            {
                var ct = cam.transform;
                var forward = ct.forward;
                forward.Y = 0f;
                float length = forward.Length();
                forward = length > 0.00001f ? forward / length : Vector3.Zero;
                var right = ct.right;
                var add = forward * delta.Y + right * delta.X;
                _vec.X += add.X;
                _vec.Z += add.Z;
            }
            float lever = _vec.Length();
            if (lever > cap) _vec *= cap / lever;
        }
        else _vec = Vector3.Zero;

        if ((!Mathf.Approximately(_vec.X, 0f) || !Mathf.Approximately(_vec.Z, 0f)) && _transform is not null)
        {
            var e = _transform.localEulerAngles;
            _transform.localEulerAngles = new Vector3(e.X, MathF.Atan2(_vec.X, _vec.Z) * 57.29578f, e.Z);
        }
        _lr = _vec / _maxLever;
        _animator?.SetFloat("WalkSpeed", _lr.Length());
    }

    protected override void FixedUpdate() =>
        _rd.MovePosition(_rd.position + _lr * _WalkSpeed * Time.fixedDeltaTime);

    protected override void OnTriggerEnter(Collider other) => _vec = Vector3.Zero;

    protected override void OnCollisionEnter(Collision collision) => _vec = Vector3.Zero;

    /// <summary>The finger moved: remembers the direction of the movement (or none).</summary>
    public void OnMove(InputAction.CallbackContext context)
    {
        var v = context.ReadValue<Vector2>();
        float length = v.Length();
        _delta = length > 0.00001f ? v / length : Vector2.Zero;
    }

    /// <summary>The finger went down, is held or was lifted; the first moment of a press is its tap.</summary>
    public void OnPress(InputAction.CallbackContext context)
    {
        var phase = context.phase;
        if (phase == InputActionPhase.Canceled)
        {
            _pressed = false;
            _trig = false;
            _vec = Vector3.Zero;
            return;
        }
        if (phase == InputActionPhase.Started) _pressed = true;
        else if (!_pressed)
        {
            _trig = false;
            _vec = Vector3.Zero;
            return;
        }
        if (_trig) return;
        _trig = true;
        _pos = _position.ReadValue<Vector2>();
        raycast();
    }

    public void OnPosition(InputAction.CallbackContext context) { }

    /// <summary>Collects the coin building under the press, if the first thing the ray meets is one.</summary>
    private bool raycast()
    {
        Debug.Log("ray pos: " + VectorText(_pos));
        var cam = Camera.main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(new Vector3(_pos.X, _pos.Y, 0f));
        // trigger zones (shop and stage frames) do not stand in the way of a building behind them
        if (!PhysicsQueries.Raycast(ray, out var hit, RayLength, PhysicsQueries.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        var go = hit.collider.gameObject;
        if (go.name != "coinpop") return false;
        var building = go.GetComponent<coinpop>();
        if (building is null) return false;
        building.GetCoin();
        return true;
    }

    private static string VectorText(Vector2 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
