namespace HoleTown.Game;

/// <summary>
/// One running speed item: from its first frame the hole runs one more step of the speed-up factor, with a
/// visible effect on the hole, until its time runs out. Several of them stack.
/// </summary>
public class SpSpeedUpLife : Script
{
    private GameManager _gm = null!;
    private float _lifeTime;
    public GameObject? goEffect;

    /// <summary>Seconds of game time left.</summary>
    public float lifeTime => _lifeTime;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var io = _gm.work.io;
        var effects = _gm.data.specialItemEffets;
        _gm.AddSpSpeedUpCount(1);
        _lifeTime = effects.SpeedUpTime;
        if (effects.effectSpeedUp is { } template)
        {
            goEffect = Instantiate(template);
            goEffect.transform.SetParent(io.transHoleParent, false);
            goEffect.transform.localScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        _lifeTime -= Time.deltaTime;
        if (_lifeTime >= 0f) return;
        _gm.AddSpSpeedUpCount(-1);
        Destroy(goEffect);
        Destroy(gameObject);
    }
}
