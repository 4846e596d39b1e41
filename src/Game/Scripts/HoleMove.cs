using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// Steers the hole with one finger: a virtual lever accumulates the pointer's movement while it is held and
/// drives the hole at its level's speed, inside the ground; the hole's size eases toward its level's size in
/// every state. Keys, d-pad and stick steer too, through the input's "Steer" action: while one is pushed the
/// lever is set to its push (a key all the way, a stick as far as it is tilted) and the on-screen stick shows
/// it; when it is let go the lever is zero again, as when the finger is lifted. They steer only in play while
/// the game runs, so that the same keys move the focus of a panel otherwise.
/// </summary>
public class HoleMove : Script
{
    [SerializeField] private PlayerInput _playerInput = null!;
    private InputAction _move = null!, _pos = null!, _fire = null!;
    private InputAction? _steer;
    private bool _keySteering;

    /// <summary>Where the on-screen stick shows while keys or a gamepad steer, in canvas units (lower centre).</summary>
    [SerializeField] private Vector2 _keyLeverAt = new(540f, 420f);
    public Vector3 vec;
    public bool pressed;
    [SerializeField] private float _maxLever = 5f;
    [SerializeField] private float _ScaleSpeed = 0.3f;
    private float _scale;
    private Vector3 _halfSize;
    [SerializeField] private Text? _textLever;
    [SerializeField] private Transform _DispHoleParent = null!;
    [SerializeField] private Transform _DispHoleRoot = null!;
    [SerializeField] private Transform _HoleDrop = null!;
    [SerializeField] private HoleColliderBuilder _holeColliderBuilder = null!;
    private GameManager _gm = null!;

    /// <summary>The lever's full length: a lever this long drives the hole at its level's speed.</summary>
    public float MaxLever => _maxLever;

    /// <summary>
    /// The lever the hole moves by now, as a share of the full lever along x and (in y) along z: zero once the
    /// finger is lifted or the keys let go, unlike the on-screen stick's last reading.
    /// </summary>
    public Vector2 lever => new(vec.X / _maxLever, vec.Z / _maxLever);

    /// <summary>Screen pixels of drag that move the lever by one unit: a full lever is <see cref="MaxLever"/> of them.</summary>
    public float DragPixelsPerLever => _playerInput.PixelsPerMoveUnit;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        var io = _gm.work.io;
        io.transHole = _DispHoleRoot;
        io.transHoleParent = _DispHoleParent;
        io.transDrops = _HoleDrop;
        var actions = _playerInput.actions;
        _move = actions["Move"];
        _fire = actions["Fire"];
        _pos = actions["Pos"];
        _steer = actions.FindAction("Steer");
    }

    protected override void Start()
    {
        pressed = false;
        _scale = _gm.work.io.holeScale;
        var ground = _holeColliderBuilder.GetGroundSize();
        _halfSize = new Vector3(ground.X * 0.5f, 0f, ground.Y * 0.5f);
    }

    protected override void Update()
    {
        var io = _gm.work.io;
        EaseScale(io);
        _playerInput.steers = io.state == IoPartState.Play && Time.timeScale > 0f;
        if (io.state != IoPartState.Play) return;

        SteerByKeys();
        if (pressed)
        {
            var m = _move.ReadValue<Vector2>();
            vec.X += m.X;
            vec.Z += m.Y;
            float length = vec.Length();
            if (length > _maxLever)
            {
                var full = vec * (_maxLever / length);
                // the drag the lever drops moves the stick along, so that it stays under the finger
                var dropped = (vec - full) * (DragPixelsPerLever * _gm.work.m2sMagnification);
                _gm.work.joystick.joystickUI?.FollowFinger(new Vector2(dropped.X, dropped.Z));
                vec = full;
            }
            _gm.work.joystick.analog = new Vector2(vec.X / _maxLever, vec.Z / _maxLever);
        }

        var p = transform.localPosition;
        var n = vec / _maxLever;
        if (_textLever != null)
            _textLever.text = n.X.ToString(CultureInfo.InvariantCulture) + "," + n.Z.ToString(CultureInfo.InvariantCulture);

        float f = MathF.Max(1f, _gm.data.specialItemEffets.SpeedUp * io.spSpeedUpCount);
        float step = Time.deltaTime * io.holeSpeed * f;
        float x = p.X + n.X * step;
        float z = p.Z + n.Z * step;

        // keeps the rim (radius 0.5 × scale) at least 0.3 inside the ground
        float r = transform.localScale.X * 0.5f + 0.3f;
        x = Clamp(x, r - _halfSize.X, _halfSize.X - r);
        z = Clamp(z, r - _halfSize.Z, _halfSize.Z - r);

        transform.localPosition = new Vector3(x, p.Y, z);
        _DispHoleRoot.localPosition = new Vector3(x, p.Y, z);
        if (io.circleGage != null) io.circleGage!.SetRange(io.holeGageRange);
    }

    /// <summary>Keys and pad set the lever to their push, as a drag that far from the touch point would.</summary>
    private void SteerByKeys()
    {
        var push = _steer?.ReadValue<Vector2>() ?? Vector2.Zero;
        var stick = _gm.work.joystick;
        if (push != Vector2.Zero)
        {
            if (!_keySteering && !pressed) stick.joystickUI?.OnTaped(_keyLeverAt);
            _keySteering = true;
            vec = new Vector3(push.X, 0f, push.Y) * _maxLever;
            stick.analog = new Vector2(vec.X / _maxLever, vec.Z / _maxLever);
        }
        else if (_keySteering)
        {
            _keySteering = false;
            if (pressed) return;
            stick.joystickUI?.OnTapReleased();
            vec = Vector3.Zero;
        }
    }

    public void OnPress(InputAction.CallbackContext context)
    {
        pressed = _fire.IsPressed();
        if (!pressed) return;
        var pos = _pos.ReadValue<Vector2>() * _gm.work.m2sMagnification;
        _gm.work.joystick.joystickUI?.OnTaped(pos);
    }

    public void OnRelease(InputAction.CallbackContext context)
    {
        if (Release()) Debug.Log("vec clear!!");
    }

    public void OnCancel(InputAction.CallbackContext context) => Release();

    private bool Release()
    {
        pressed = _fire.IsPressed();
        if (pressed) return false;
        _gm.work.joystick.joystickUI?.OnTapReleased();
        vec = Vector3.Zero;
        return true;
    }

    private void EaseScale(IoPart io)
    {
        float target = io.holeScale;
        var parentScale = _DispHoleParent.localScale;
        _DispHoleParent.localScale = new Vector3(parentScale.X, _DispHoleRoot.localScale.X, parentScale.Z);
        if (!Mathf.Approximately(_scale, target))
        {
            float step = _ScaleSpeed * Time.deltaTime;
            _scale = target > _scale ? MathF.Min(_scale + step, target) : MathF.Max(_scale - step, target);
        }
        if (io.isResult) return;
        var root = _DispHoleRoot.localScale;
        _DispHoleRoot.localScale = new Vector3(_scale, root.Y, _scale);
        transform.localScale = new Vector3(_scale, _scale, transform.localScale.Z);
    }

    /// <summary>Below the lower bound gives the lower bound, else above the upper gives the upper (a hole wider than the ground sits at the lower bound).</summary>
    private static float Clamp(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;
}
