using System.Globalization;
using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>
/// A number that rises from a swallowed object, slows and is gone after half a second (back to its pool, when
/// it was taken from one).
/// </summary>
public class PopupNumber : Script, TemplatePool.IReusable
{
    private const float StartSpeed = 4f;
    private const float Lifetime = 0.5f;

    [SerializeField] private TextMesh? _Tmp;
    private float _speed = StartSpeed;
    private float _lifetime;

    protected override void Start() => _lifetime = Lifetime;

    public void Reuse()
    {
        _speed = StartSpeed;
        _lifetime = Lifetime;
    }

    /// <summary>Places the number at the ground under <paramref name="wpos"/>.</summary>
    public void SetNumber(Vector3 wpos, int n)
    {
        transform.position = new Vector3(wpos.X, 0f, wpos.Z);
        if (_Tmp != null) _Tmp.text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void SetColor(Color col)
    {
        if (_Tmp != null) _Tmp.color = col;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _lifetime -= dt;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + _speed * dt, p.Z);
        _speed = MathF.Max(0f, _speed - 8f * dt);
        if (_lifetime < 0f) TemplatePool.Release(gameObject);
    }
}
