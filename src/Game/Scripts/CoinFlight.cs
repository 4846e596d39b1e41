namespace HoleTown.Game;

/// <summary>
/// Coins that fly from a swallow to the stage's coin counter: one for a small object, a few for a valuable one,
/// each on a curve from the hole's place on screen, and a pulse of the counter as each lands. The coins are a
/// fixed set of HUD images laid out in the template and reused; when all are in the air a new swallow sends
/// fewer or none, so a swallow never creates anything. Registers itself as <c>io.coinFlight</c>.
/// </summary>
public class CoinFlight : Script
{
    /// <summary>The coin images, hidden until they fly; as many coins can be in the air at once.</summary>
    [SerializeField] private List<RectTransform> _coins = new();

    /// <summary>Where the coins land: the counter's coin icon.</summary>
    [SerializeField] private RectTransform? _target;

    /// <summary>What pulses when a coin lands (the icon and the count).</summary>
    [SerializeField] private List<Transform> _pulse = new();

    /// <summary>Seconds of one coin's flight, and between the coins of one swallow.</summary>
    [SerializeField] private float _flightTime = 0.6f;
    [SerializeField] private float _stagger = 0.08f;

    /// <summary>How far the curve bends sideways, as a share of the way.</summary>
    [SerializeField] private float _arc = 0.25f;

    /// <summary>Seconds and size of the counter's pulse.</summary>
    [SerializeField] private float _pulseTime = 0.22f;
    [SerializeField] private float _pulseScale = 1.3f;

    /// <summary>The sound of a landing (a number of the sound list; below 0 none), at most once per <see cref="_landGap"/> seconds.</summary>
    [SerializeField] private int _landSe = -1;
    [SerializeField] private float _landGap = 0.1f;

    /// <summary>Coins of one swallow: one below the first value, one more from each further value on.</summary>
    [SerializeField] private List<int> _moreCoinsAt = new() { 5, 10, 20 };

    private GameManager _gm = null!;
    private Flight[] _flights = [];
    private Vector3[] _pulseBase = [];
    private float _pulseLeft;
    private float _sinceLand = float.MaxValue;
    private int _launched;
    private int _landed;

    /// <summary>Coins sent since the scene started, and coins that reached the counter.</summary>
    public int launched => _launched;
    public int landed => _landed;

    /// <summary>Coins in the air (or waiting for their turn) now.</summary>
    public int flying
    {
        get
        {
            int n = 0;
            foreach (ref readonly var f in _flights.AsSpan())
                if (f.busy) n++;
            return n;
        }
    }

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        _gm.work.io.coinFlight = this;
        _flights = new Flight[_coins.Count];
        foreach (var c in _coins) c?.gameObject.SetActive(false);
        _pulseBase = new Vector3[_pulse.Count];
        for (int i = 0; i < _pulse.Count; i++) _pulseBase[i] = _pulse[i]?.localScale ?? Vector3.One;
    }

    /// <summary>How many coins fly for a swallow that earned <paramref name="value"/> coins.</summary>
    public int CoinsFor(int value)
    {
        int n = 1;
        foreach (int at in _moreCoinsAt)
            if (value >= at) n++;
        return n;
    }

    /// <summary>Sends the coins of a swallow at <paramref name="world"/> (on the ground's plane) that earned <paramref name="value"/>.</summary>
    public void Launch(Vector3 world, int value)
    {
        if (value <= 0 || _flights.Length == 0) return;
        var cam = Camera.main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(new Vector3(world.X, 0f, world.Z));
        if (s.Z <= 0f) return;   // behind the camera
        int n = CoinsFor(value), slot = 0;
        for (int i = 0; i < n; i++)
        {
            while (slot < _flights.Length && (_flights[slot].busy || _coins[slot] is null)) slot++;
            if (slot >= _flights.Length) return;   // PERF: every coin is in the air; this swallow sends fewer
            ref var f = ref _flights[slot];
            f.busy = true;
            f.from = new Vector2(s.X, s.Y);
            f.t = -i * _stagger / _flightTime;   // below 0: waiting for its turn
            f.side = (_launched & 1) == 0 ? 1f : -1f;
            _launched++;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _sinceLand += dt;
        if (_flights.Length > 0 && _target != null)
        {
            var to3 = _target.position;
            var to = new Vector2(to3.X, to3.Y);
            float step = _flightTime > 0f ? dt / _flightTime : 1f;
            for (int i = 0; i < _flights.Length; i++)
            {
                ref var f = ref _flights[i];
                if (!f.busy) continue;
                var coin = _coins[i];
                if (coin is null || !coin) { f.busy = false; continue; }
                f.t += step;
                if (f.t < 0f) continue;   // waiting for its turn
                if (!coin.gameObject.activeSelf) coin.gameObject.SetActive(true);
                if (f.t >= 1f)
                {
                    f.busy = false;
                    coin.gameObject.SetActive(false);
                    Land();
                    continue;
                }
                coin.position = new Vector3(Along(f.from, to, f.side, f.t), 0f);
                // grows in at the start, a little smaller as it reaches the counter
                float grow = f.t < 0.15f ? 0.5f + 0.5f * (f.t / 0.15f) : 1f - 0.25f * f.t;
                coin.localScale = new Vector3(grow, grow, 1f);
            }
        }
        if (_pulseLeft > 0f)
        {
            _pulseLeft = MathF.Max(0f, _pulseLeft - dt);
            float k = 1f + (_pulseScale - 1f) * MathF.Sin(MathF.PI * (_pulseLeft / _pulseTime));
            for (int i = 0; i < _pulse.Count; i++)
                if (_pulse[i] is { } t && t) t.localScale = _pulseBase[i] * k;
        }
    }

    /// <summary>The place on the curve from <paramref name="from"/> to <paramref name="to"/> at <paramref name="t"/> (0 to 1), faster toward the end.</summary>
    public Vector2 Along(Vector2 from, Vector2 to, float side, float t)
    {
        var d = to - from;
        var control = from + d * 0.35f + new Vector2(-d.Y, d.X) * (_arc * side);
        float u = t * t * (3f - 2f * t) * 0.5f + t * t * 0.5f;   // eases out of the hole, speeds into the counter
        float v = 1f - u;
        return from * (v * v) + control * (2f * v * u) + to * (u * u);
    }

    private void Land()
    {
        _landed++;
        _pulseLeft = _pulseTime;
        if (_landSe >= 0 && _sinceLand >= _landGap)
        {
            _sinceLand = 0f;
            _gm.SePlay(_landSe);
        }
    }

    private struct Flight
    {
        public bool busy;
        public Vector2 from;
        public float t;
        public float side;
    }
}
