namespace HoleTown.Game;

/// <summary>
/// The stage camera. Before START and from the end of the play on it stands where the scene put it, showing the
/// whole stage (the result's shelves are placed in front of that view). In play it keeps its angle and follows
/// the hole from nearer by, a little ahead in the lever's direction, and backs away as the hole grows. It stops
/// short where following further would show more than <see cref="_edgeRoom"/> beyond the ground's edges. When the
/// hole is set to a new size (it grows a level, an item ends) the camera breathes out (or in) to the framing of
/// that size over <see cref="_growEase"/> seconds, ahead of the hole's own slower growth, instead of creeping.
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

    /// <summary>Seconds of the camera's ease to the framing of a new hole size.</summary>
    [SerializeField] private float _growEase = 0.5f;

    /// <summary>Share of the picture at the top and at the bottom that the HUD covers: the edges are kept clear of it.</summary>
    [SerializeField] private float _topCover = 0.1f;
    [SerializeField] private float _bottomCover = 0.1f;

    private GameManager? _gm;
    private HoleMove? _holeMove;
    private Camera? _camera;
    private State _state;
    private Vector3 _overview;
    private Vector3 _forward;
    private float _overviewDistance;
    // the point on the ground the camera looks at and its distance from it, eased apart: the point follows, the
    // distance eases to a new size's framing on a timed curve
    private Vector3 _aim;
    private float _dist;
    private float _framedScale;
    private float _easeFrom, _easeAge = float.MaxValue;

    public State state => _state;

    /// <summary>The place of the whole-stage view, where the scene put the camera.</summary>
    public Vector3 overview => _overview;

    /// <summary>Whether the camera is easing to the framing of a new hole size now.</summary>
    public bool isEasingToSize => _easeAge < _growEase;

    /// <summary>The camera's distance from the ground point it looks at now.</summary>
    public float distance => _dist;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _camera = GetComponent<Camera>();
        _holeMove = _hole is not null && _hole ? _hole.GetComponent<HoleMove>() : null;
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
                if (io.state == IoPartState.Play) BeginFollow();
                break;
            case State.Follow:
                if (io.isResult || io.state == IoPartState.ResultEvent) _state = State.Result;
                else Follow();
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
        float d = GoalDistance(FramedScale());
        return Aim(d) - _forward * d;
    }

    /// <summary>The camera's distance for a hole of scale <paramref name="scale"/>: nearer than the whole-stage view.</summary>
    public float GoalDistance(float scale) => MathF.Min(_overviewDistance, _distance + _distancePerScale * (MathF.Max(1f, scale) - 1f));

    /// <summary>The ground point to look at for distance <paramref name="d"/>: ahead of the hole, within the edges.</summary>
    private Vector3 Aim(float d)
    {
        if (_hole is null || !_hole || _gm is null) return _overview + _forward * _overviewDistance;
        var p = _hole.position;
        // the lever the hole moves by, not the stick's reading, which stays where it was let go
        var lever = _holeMove is not null && _holeMove ? _holeMove.lever : Vector2.Zero;
        float x = p.X + lever.X * _lead, z = p.Z + lever.Y * _lead;
        var (minX, maxX, minZ, maxZ) = AimBounds(d);
        x = Mathf.Clamp(x, minX, maxX);
        z = Mathf.Clamp(z, minZ, maxZ);
        return new Vector3(x, 0f, z);
    }

    /// <summary>
    /// The hole size the camera frames: the size it is set to grow to, so that the framing lands before the hole
    /// does; the hole's own size while that is larger (shrinking after a size item, it stays in the picture).
    /// </summary>
    private float FramedScale()
    {
        float now = _hole is not null && _hole ? _hole.localScale.X : 1f;
        float set = _gm?.work.io.holeScale ?? 0f;
        return set > 0f ? MathF.Max(set, now) : now;
    }

    private void BeginFollow()
    {
        _state = State.Follow;
        _dist = _overviewDistance;
        _aim = transform.position + _forward * _dist;
        _framedScale = FramedScale();
        _easeAge = float.MaxValue;
    }

    private void Follow()
    {
        float dt = Time.deltaTime;
        float scale = FramedScale();
        float goal = GoalDistance(scale);
        if (!Mathf.Approximately(scale, _framedScale))
        {
            // a new size: ease from where the camera stands to that size's framing
            _framedScale = scale;
            _easeFrom = _dist;
            _easeAge = 0f;
        }
        if (_easeAge < _growEase)
        {
            _easeAge += dt;
            float t = Mathf.Clamp01(_easeAge / _growEase);
            float u = 1f - (1f - t) * (1f - t) * (1f - t);   // out of the old framing quickly, settling into the new
            _dist = _easeFrom + (goal - _easeFrom) * u;
            if (t >= 1f) _dist = goal;
        }
        else _dist += (goal - _dist) * (1f - MathF.Exp(-_follow * dt));
        float k = 1f - MathF.Exp(-_follow * dt);
        _aim = Vector3.Lerp(_aim, Aim(goal), k);
        transform.position = _aim - _forward * _dist;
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
