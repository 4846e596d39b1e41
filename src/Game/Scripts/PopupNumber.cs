using System.Globalization;
using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>A number that rises from a swallowed object, slows and is gone after half a second.</summary>
public class PopupNumber : Script
{
    [SerializeField] private TextMesh? _Tmp;
    private float _speed = 4f;
    private float _lifetime;

    protected override void Start() => _lifetime = 0.5f;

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
        if (_lifetime < 0f) Destroy(gameObject);
    }
}
