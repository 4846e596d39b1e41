using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>
/// The stage camera. Before START and from the end of the play on it stands where the scene put it, showing the
/// whole stage (the result's shelves are placed in front of that view). In play it keeps its angle and follows
/// the hole from nearer by, a little ahead in the lever's direction, and backs away as the hole grows. It stops
/// short where following further would show more than <see cref="_edgeRoom"/> beyond the ground's edges.
/// </summary>
public class StageCamera : Script
{
    public enum State
    {
        None = 0,
        Overview = 1,
        Follow = 2,
        Result = 3,
    }

    /// <summary>The steered hole.</summary>
    [SerializeField] private Transform? _hole;

    /// <summary>Half the ground's width (x) and depth (y, along z).</summary>
    [SerializeField] private Vector2 _groundHalf = new(5f, 5f);

    /// <summary>Distance from the camera to the point it looks at, for a hole of scale 1.</summary>
    [SerializeField] private float _distance = 12f;

    /// <summary>How much further the camera stands for every unit the hole's scale grows past 1.</summary>
    [SerializeField] private float _distancePerScale = 3.2f;

    /// <summary>Ground units the camera looks ahead of the hole at full lever.</summary>
    [SerializeField] private float _lead = 1.2f;

    /// <summary>How quickly the camera closes the gap to where it should be, as a share per second.</summary>
    [SerializeField] private float _follow = 3f;

    /// <summary>How quickly it goes back to the whole stage when the play ends.</summary>
    [SerializeField] private float _return = 5f;

    /// <summary>Ground units beyond the ground's edges (curbs included) that may show while following.</summary>
    [SerializeField] private float _edgeRoom = 0.6f;

    /// <summary>Share of the picture at the top and at the bottom that the HUD covers: the edges are kept clear of it.</summary>
    [SerializeField] private float _topCover = 0.1f;
    [SerializeField] private float _bottomCover = 0.1f;

    private GameManager? _gm;
    private Camera? _camera;
    private State _state;
    private Vector3 _overview;
    private Vector3 _forward;
    private float _overviewDistance;

    public State state => _state;

    /// <summary>The place of the whole-stage view, where the scene put the camera.</summary>
    public Vector3 overview => _overview;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _camera = GetComponent<Camera>();
        _overview = transform.position;
        _forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, transform.rotation));
        // how far the whole-stage view stands from the ground point at the middle of the picture
        _overviewDistance = _forward.Y < -1e-4f ? _overview.Y / -_forward.Y : _distance;
        _state = State.Overview;
    }

    protected override void LateUpdate()
    {
        if (_gm is null) return;
        var io = _gm.work.io;
        switch (_state)
        {
            case State.Overview:
                if (io.state == IoPartState.Play) _state = State.Follow;
                break;
            case State.Follow:
                if (io.isResult || io.state == IoPartState.ResultEvent) _state = State.Result;
                else Ease(Goal(), _follow);
                break;
            case State.Result:
                Ease(_overview, _return);
                break;
        }
    }

    /// <summary>Where the camera should stand now: behind the point ahead of the hole, at the distance of its size, within the edges.</summary>
    public Vector3 Goal()
    {
        if (_hole is null || !_hole || _gm is null) return _overview;
        var p = _hole.position;
        var lever = _gm.work.joystick.analog;
        float scale = MathF.Max(1f, _hole.localScale.X);
        float d = MathF.Min(_overviewDistance, _distance + _distancePerScale * (scale - 1f));
        float x = p.X + lever.X * _lead, z = p.Z + lever.Y * _lead;
        var (minX, maxX, minZ, maxZ) = AimBounds(d);
        x = Mathf.Clamp(x, minX, maxX);
        z = Mathf.Clamp(z, minZ, maxZ);
        return new Vector3(x, 0f, z) - _forward * d;
    }

    /// <summary>
    /// The x and z range of the looked-at ground point at distance <paramref name="d"/> within which no more than
    /// the edge room shows beyond the ground; where the view is wider than the ground, the middle.
    /// </summary>
    public (float minX, float maxX, float minZ, float maxZ) AimBounds(float d)
    {
        float fov = (_camera?.fieldOfView ?? 60f) * Mathf.Deg2Rad;
        float aspect = _camera?.aspect ?? 9f / 16f;
        float t = MathF.Tan(fov * 0.5f);
        float pitch = MathF.Asin(Math.Clamp(-_forward.Y, -1f, 1f));
        float height = d * MathF.Sin(pitch), ahead = d * MathF.Cos(pitch);
        // the ground under the lower and upper rows of the picture that the HUD leaves free, from the looked-at point
        float near = GroundAhead(height, pitch, t, -1f + 2f * _bottomCover) - ahead;
        float far = GroundAhead(height, pitch, t, 1f - 2f * _topCover) - ahead;
        // half the width of the picture at the looked-at point
        float halfWidth = t * aspect * d;
        float a = _groundHalf.X + _edgeRoom, b = _groundHalf.Y + _edgeRoom;
        float spanX = MathF.Max(0f, a - halfWidth);
        float minZ = -b - near, maxZ = b - far;
        if (minZ > maxZ) minZ = maxZ = (minZ + maxZ) * 0.5f;
        return (-spanX, spanX, minZ, maxZ);
    }

    /// <summary>How far ahead of the camera, on the ground, the picture row at <paramref name="row"/> (−1 bottom, 1 top) meets it.</summary>
    private static float GroundAhead(float height, float pitch, float tanHalf, float row)
    {
        float below = pitch - MathF.Atan(row * tanHalf);
        return below > 0.01f ? height / MathF.Tan(below) : height * 100f;
    }

    private void Ease(Vector3 goal, float rate)
    {
        float k = 1f - MathF.Exp(-rate * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, goal, k);
    }
}
