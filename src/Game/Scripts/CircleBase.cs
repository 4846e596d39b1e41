namespace HoleTown.Game;

/// <summary>The full ring around the hole; its line keeps the same look as the hole grows.</summary>
public class CircleBase : Script
{
    public const int PointCount = 101;
    public const float Radius = 0.595f;
    protected const float _width = 0.09f;

    [SerializeField] protected LineRenderer _line = null!;
    protected readonly Vector3[] _CirclePoss = new Vector3[PointCount];
    protected float _scale;

    protected override void Start()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, p.Z - 0.02f);
        _line.startWidth = _width;
        _scale = ParentScale();
        FillRing(_CirclePoss, Radius);
        _line.positionCount = PointCount;
        _line.SetPositions(_CirclePoss);
    }

    protected override void Update() => UpdateWidth();

    /// <summary>Follows the parent's scale with the line width, when the scale has really changed.</summary>
    protected void UpdateWidth()
    {
        float s = ParentScale();
        if (Mathf.Approximately(s, _scale)) return;
        _scale = s;
        _line.startWidth = s * _width;
    }

    protected float ParentScale() => transform.parent is { } p ? p.localScale.X : 1f;

    /// <summary>101 points in the local x–z plane, starting at (0, 0, −r) and running toward −x first.</summary>
    public static void FillRing(Vector3[] points, float r)
    {
        float step = 360f / (points.Length - 1);
        for (int i = 0; i < points.Length; i++)
        {
            float theta = (270f - step * i) * Mathf.Deg2Rad;
            points[i] = new Vector3(r * MathF.Cos(theta), 0f, r * MathF.Sin(theta));
        }
    }
}
