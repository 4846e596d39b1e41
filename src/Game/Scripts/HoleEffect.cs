namespace HoleTown.Game;

/// <summary>
/// One piece of a visible effect on the hole, built from primitives in a template. With a life time it is a
/// burst: it grows from <c>_scaleFrom</c> to <c>_scaleTo</c>, fades toward <c>_fadeTo</c> and removes its object
/// at the end; without one it stays until its owner removes it and breathes between the two scales. Either way
/// it can turn about the up axis, rise, and draw a closed ring on its line renderer whose band follows the
/// hole's size. Everything counts scaled game time, so an effect stands still while the game is paused. A burst
/// taken from a pool (<see cref="TemplatePool"/>) goes back to it at the end, and starts over when taken again.
/// </summary>
public class HoleEffect : Script, TemplatePool.IReusable
{
    private const int RingPoints = 48;

    /// <summary>Seconds of a burst; 0 keeps the effect until its owner destroys it.</summary>
    [SerializeField] private float _lifeTime;

    [SerializeField] private Vector3 _scaleFrom = Vector3.One;
    [SerializeField] private Vector3 _scaleTo = Vector3.One;

    /// <summary>Opacity at the end of a burst, as a share of the colours set in the template.</summary>
    [SerializeField] private float _fadeTo = 1f;

    /// <summary>Share of a burst's life before it starts to fade (0: it fades from the start).</summary>
    [SerializeField] private float _fadeStart;

    /// <summary>Seconds of one breath of a lasting effect.</summary>
    [SerializeField] private float _period = 1f;

    /// <summary>Degrees per second about the up axis.</summary>
    [SerializeField] private float _spin;

    /// <summary>Units per second upward.</summary>
    [SerializeField] private float _rise;

    /// <summary>Above 0: the line renderer on this object draws a closed circle of this radius.</summary>
    [SerializeField] private float _ringRadius;

    /// <summary>Width of the ring's band for a hole of size 1.</summary>
    [SerializeField] private float _ringWidth = 0.08f;

    private float _age;
    private Quaternion _rotation;
    private Renderer[] _renderers = [];
    private Color[] _colors = [];
    private TextMesh[] _labels = [];
    private Color[] _labelColors = [];
    private LineRenderer? _line;
    private float _lineScale = -1f;

    protected override void Start()
    {
        _rotation = transform.localRotation;
        _renderers = GetComponentsInChildren<Renderer>();
        _colors = new Color[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _colors[i] = _renderers[i].color;
        _labels = GetComponentsInChildren<TextMesh>();
        _labelColors = new Color[_labels.Length];
        for (int i = 0; i < _labels.Length; i++) _labelColors[i] = _labels[i].color;
        if (_ringRadius > 0f && GetComponent<LineRenderer>() is { } line)
        {
            _line = line;
            line.loop = true;
            line.positionCount = RingPoints;
            for (int i = 0; i < RingPoints; i++)
            {
                float a = i * (MathF.PI * 2f / RingPoints);
                line.SetPosition(i, new Vector3(_ringRadius * MathF.Cos(a), 0f, _ringRadius * MathF.Sin(a)));
            }
        }
        Apply();
    }

    /// <summary>Starts the burst over (the colours are faded from the template's, kept at the first Start).</summary>
    public void Reuse()
    {
        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_rise != 0f)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y + _rise * dt, p.Z);
        }
        Apply();
        if (_lifeTime > 0f && _age >= _lifeTime) TemplatePool.Release(gameObject);
    }

    private void Apply()
    {
        float grow;
        float alpha = 1f;
        if (_lifeTime > 0f)
        {
            float t = Mathf.Clamp01(_age / _lifeTime);
            grow = 1f - (1f - t) * (1f - t);   // fast at first, settling at the end
            float fade = _fadeStart < 1f ? Mathf.Clamp01((t - _fadeStart) / (1f - _fadeStart)) : 0f;
            alpha = 1f + (_fadeTo - 1f) * fade;
        }
        else grow = _period > 0f ? 0.5f - 0.5f * MathF.Cos(_age * MathF.PI * 2f / _period) : 0f;
        transform.localScale = Vector3.Lerp(_scaleFrom, _scaleTo, grow);
        if (_spin != 0f) transform.localRotation = _rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _age * _spin * Mathf.Deg2Rad);
        // an effect that keeps its opacity leaves the colours alone, so that the pieces below can fade themselves
        if (_lifeTime > 0f && _fadeTo != 1f)
        {
            for (int i = 0; i < _renderers.Length; i++) _renderers[i].color = _colors[i] with { a = _colors[i].a * alpha };
            for (int i = 0; i < _labels.Length; i++) _labels[i].color = _labelColors[i] with { a = _labelColors[i].a * alpha };
        }
        if (_line is not null)
        {
            float s = transform.lossyScale.X;
            if (s != _lineScale)
            {
                _lineScale = s;
                _line.startWidth = _ringWidth * s;
            }
        }
    }
}
