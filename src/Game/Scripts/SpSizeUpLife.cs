namespace HoleTown.Game;

/// <summary>
/// One running size item: from its first frame the hole is some size levels bigger, until its time runs out;
/// then exactly those levels are taken back, whatever the hole has grown meanwhile. Several of them stack.
/// </summary>
public class SpSizeUpLife : Script
{
    private GameManager _gm = null!;
    public float timer;
    private GameObject? _goEffect;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var effects = _gm.data.specialItemEffets;
        _goEffect = _gm.AddSpSizeLevelUp(effects.SizeUpAddLevels);
        timer = effects.SizeUpTime;
    }

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer >= 0f) return;
        _gm.AddSpSizeLevelUp(-_gm.data.specialItemEffets.SizeUpAddLevels);
        if (_goEffect != null) Destroy(_goEffect);
        Destroy(gameObject);
    }
}
