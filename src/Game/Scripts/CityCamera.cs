namespace HoleTown.Game;

/// <summary>
/// Keeps the town's camera on the walker: the camera keeps its angle and its offset from the target, easing
/// after it, and stays within the town's bounds so that the edge of the world never comes into view. For a
/// moment it can look at something else first (a building rising on this visit), then it comes back.
/// </summary>
public class CityCamera : Script
{
    [SerializeField] private Transform? _target;

    /// <summary>Where the camera sits relative to the target.</summary>
    [SerializeField] private Vector3 _offset = new(0f, 14f, -10f);

    /// <summary>How quickly the camera closes the gap, as a share per second (higher is tighter).</summary>
    [SerializeField] private float _follow = 4f;

    /// <summary>The lowest and highest x and z the target point may take (the camera's own place is that plus the offset).</summary>
    [SerializeField] private Vector2 _min = new(-100f, -100f);
    [SerializeField] private Vector2 _max = new(100f, 100f);

    private Transform? _visit;
    private float _visitLeft;

    /// <summary>Whether the camera is looking at something other than the walker now.</summary>
    public bool isVisiting => _visit is not null && _visitLeft > 0f;

    protected override void Start()
    {
        if (_target is not null) transform.position = Goal(_target);
    }

    protected override void LateUpdate()
    {
        var look = _target;
        if (isVisiting)
        {
            _visitLeft -= Time.deltaTime;
            if (_visit!) look = _visit;
        }
        if (look is null || !look) return;
        float t = 1f - MathF.Exp(-_follow * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, Goal(look), t);
    }

    /// <summary>Looks at <paramref name="spot"/> for <paramref name="seconds"/>, then follows the walker again.</summary>
    public void Visit(Transform spot, float seconds)
    {
        _visit = spot;
        _visitLeft = seconds;
    }

    private Vector3 Goal(Transform look)
    {
        var p = look.position;
        float x = Mathf.Clamp(p.X, _min.X, _max.X);
        float z = Mathf.Clamp(p.Z, _min.Y, _max.Y);
        return new Vector3(x, 0f, z) + _offset;
    }
}
