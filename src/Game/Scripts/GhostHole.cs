using System.Globalization;

namespace HoleTown.Game;

/// <summary>
/// The ghost: the hole of a stage's best clear, drawn where that clear's hole was at the same moment of play,
/// with the share of the stage it had swallowed by then. A translucent disc with a rim of its own colour and a
/// small label; it has no collider and no body, so it swallows and touches nothing. <see cref="Ghost"/> makes
/// it and moves it; the state digest leaves everything under it out.
/// </summary>
public class GhostHole : Script
{
    [SerializeField] private MeshFilter? _disc;
    [SerializeField] private LineRenderer? _ring;
    [SerializeField] private TextMesh? _label;

    /// <summary>The rim's width at scale 1, as the player's ring.</summary>
    [SerializeField] private float _ringWidth = 0.09f;

    /// <summary>How far above the ground the ghost lies, so that it is never hidden in the ground's surface.</summary>
    [SerializeField] private float _lift = 0.025f;

    // "0%" ... "100%", made once each as they are first shown
    private static readonly string?[] s_percentTexts = new string?[101];
    private readonly Vector3[] _rim = new Vector3[CircleBase.PointCount];
    private float _scale = -1f;
    private int _percent = -1;

    protected override void Awake()
    {
        if (_disc != null) _disc.sharedMesh = Disc(0.5f, 40);
        if (_ring != null)
        {
            CircleBase.FillRing(_rim, CircleBase.Radius);
            _ring.positionCount = _rim.Length;
            _ring.SetPositions(_rim);
            _ring.shadowCastingMode = ShadowCastingMode.Off;
        }
    }

    /// <summary>Puts the ghost where the sample says: its centre, its size and its share.</summary>
    public void Show(in HolePath.Sample at)
    {
        float s = at.Scale > 0f ? at.Scale : 1f;
        transform.position = new Vector3(at.X, _lift, at.Z);
        if (s != _scale)
        {
            _scale = s;
            transform.localScale = new Vector3(s, 1f, s);
            if (_ring != null) _ring.startWidth = _ringWidth * s;
        }
        int percent = Math.Clamp((int)(at.Share * 100f), 0, 100);
        if (percent == _percent || _label == null) return;
        _percent = percent;
        _label.text = PercentText(percent);
    }

    /// <summary>The label's text for a share in whole percent: "62%".</summary>
    public static string PercentText(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        return s_percentTexts[percent] ??= percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>A flat disc facing up, <paramref name="segments"/> triangles round its centre.</summary>
    public static Mesh Disc(float radius, int segments)
    {
        var vertices = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            vertices[i] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            // faces up, as the pit's floor does
            triangles[i * 3] = segments;
            triangles[i * 3 + 1] = (i + 1) % segments;
            triangles[i * 3 + 2] = i;
        }
        var mesh = new Mesh { name = "GhostDisc" };
        mesh.SetGeometry(vertices, triangles);
        return mesh;
    }

    /// <summary>Whether a transform is the ghost's or one of its parts.</summary>
    public static bool IsPart(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.GetComponent<GhostHole>() is not null) return true;
        return false;
    }
}
