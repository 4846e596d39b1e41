using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// A number that rises from a swallowed object, slows and is gone after half a second (back to its pool, when
/// it was taken from one). It pops in, and the more it shows the bigger and warmer it is: 1 at the template's
/// size and colour, each doubling of the value a step bigger, through <see cref="_warmColor"/> toward
/// <see cref="_hotColor"/> at <see cref="_hotAt"/>.
/// </summary>
public class PopupNumber : Script, TemplatePool.IReusable
{
    private const float StartSpeed = 4f;
    private const float Lifetime = 0.5f;

    [SerializeField] private TextMesh? _Tmp;

    /// <summary>How much bigger the number is for every doubling of its value, as a share of its size at 1.</summary>
    [SerializeField] private float _sizePerDouble = 0.3f;

    /// <summary>The largest size, as a multiple of the size at 1.</summary>
    [SerializeField] private float _maxSize = 2.2f;

    /// <summary>The colour halfway up the scale, and the colour from <see cref="_hotAt"/> on.</summary>
    [SerializeField] private Color _warmColor = new(1f, 0.82f, 0.25f);
    [SerializeField] private Color _hotColor = new(1f, 0.38f, 0.2f);
    [SerializeField] private int _hotAt = 32;

    /// <summary>Seconds the pop-in takes (from small, past full size, back to it).</summary>
    [SerializeField] private float _popIn = 0.15f;

    private float _speed = StartSpeed;
    private float _lifetime;
    private float _age;
    private float _size = 1f;
    private Color _baseColor = Color.white;
    private bool _baseColorKept;
    private Vector3 _baseScale;
    private bool _baseScaleKept;

    /// <summary>The size the number settles at after its pop-in, as a multiple of its template's.</summary>
    public float size => _size;

    // a new instance is placed (SetNumber) before its first frame, so Start leaves size and scale alone
    protected override void Start() => _lifetime = Lifetime;

    public void Reuse()
    {
        _speed = StartSpeed;
        _lifetime = Lifetime;
        Pop();
    }

    /// <summary>Places the number at the ground under <paramref name="wpos"/>, sized and coloured for it.</summary>
    public void SetNumber(Vector3 wpos, int n)
    {
        transform.position = new Vector3(wpos.X, 0f, wpos.Z);
        KeepBaseColor();
        _size = SizeFor(n);
        // the template's scale is the base; it starts small, and the swallow keeps that across its new parent
        KeepBaseScale();
        transform.localScale = _baseScale * (_size * PopScale(0f));
        if (_Tmp != null)
        {
            _Tmp.text = n.ToString(CultureInfo.InvariantCulture);
            _Tmp.color = ColorFor(n);
        }
    }

    public void SetColor(Color col)
    {
        if (_Tmp != null) _Tmp.color = col;
    }

    /// <summary>The settled size for a value: 1 for 1 (or less), one step more per doubling, at most the largest.</summary>
    public float SizeFor(int n) => n <= 1 ? 1f : MathF.Min(_maxSize, 1f + _sizePerDouble * MathF.Log2(n));

    /// <summary>The colour for a value: the template's for 1, warmer with each doubling, the hot colour from <see cref="_hotAt"/>.</summary>
    public Color ColorFor(int n)
    {
        KeepBaseColor();
        if (n <= 1) return _baseColor;
        float t = _hotAt > 1 ? Mathf.Clamp01(MathF.Log2(n) / MathF.Log2(_hotAt)) : 1f;
        return t < 0.5f ? Color.Lerp(_baseColor, _warmColor, t * 2f) : Color.Lerp(_warmColor, _hotColor, t * 2f - 1f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _lifetime -= dt;
        _age += dt;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + _speed * dt, p.Z);
        _speed = MathF.Max(0f, _speed - 8f * dt);
        KeepBaseScale();
        transform.localScale = _baseScale * (_size * PopScale(_age / _popIn));
        if (_lifetime < 0f) TemplatePool.Release(gameObject);
    }

    private void KeepBaseScale()
    {
        if (_baseScaleKept) return;
        _baseScale = transform.localScale;
        _baseScaleKept = true;
    }

    /// <summary>The pop-in: from 0.4 past 1 (to about 1.15) and back, over t from 0 to 1; 1 from then on.</summary>
    public static float PopScale(float t)
    {
        if (t >= 1f) return 1f;
        if (t <= 0f) return 0.4f;
        // an ease-out that overshoots: 0.4 + 0.6 × back-out
        const float c = 1.70158f;
        float u = t - 1f;
        return 0.4f + 0.6f * (1f + (c + 1f) * u * u * u + c * u * u);
    }

    private void Pop()
    {
        _age = 0f;
        _baseScaleKept = false;
        _size = 1f;
        if (_baseColorKept && _Tmp != null) _Tmp.color = _baseColor;
    }

    private void KeepBaseColor()
    {
        if (_baseColorKept) return;
        _baseColorKept = true;
        if (_Tmp != null) _baseColor = _Tmp.color;
    }
}
