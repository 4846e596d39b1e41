namespace HoleTown.Game;

/// <summary>Turns the hole's outline into a regular polygon of radius 1, counter-clockwise from the +x axis.</summary>
public class HolePolygon : Script
{
    [SerializeField] private PolygonCollider2D _polygonCol = null!;
    public float scale = 1f;

    protected override void Start()
    {
        int n = _polygonCol.GetPath(0).Length;
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float theta = 360f / n * i * 0.0174532924f;
            points[i] = new Vector2(MathF.Cos(theta) * scale, MathF.Sin(theta) * scale);
        }
        _polygonCol.SetPath(0, points);
    }
}
