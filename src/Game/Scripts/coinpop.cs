using System.Globalization;
// scenes and templates add this component by its type name, coinpop, so the name stays lower case, which CS8981 would otherwise flag
#pragma warning disable CS8981

namespace HoleTown.Game;

/// <summary>
/// A town building that produces town coins while the town is open. The coins wait in a pop-up above it until
/// the walker taps the building. A tick every interval pays the town level's coin rate times the sales share
/// (double on the first tick after a collection) until the production time reaches its cap. A building raised
/// on this visit pays a build bonus once, and the stage plays counted since the last visit are paid as a lump
/// when the town opens. Bonus and collections go into the save at once and are counted into the town counters
/// at 50 a second. The collider that the walker's ray hits belongs to this component's object, named "coinpop".
/// </summary>
public class coinpop : Script
{
    [SerializeField] private int _buildCoin;
    [SerializeField] private int _addPeople;

    /// <summary>Seconds left before counting up and producing; 0.5 again after each collection.</summary>
    [SerializeField] private float _buildWait = 2f;

    [SerializeField] private GameObject? _popDisp;

    /// <summary>Production in percent of the town level's coin rate; 0 turns production and the pop-up off.</summary>
    [SerializeField] private int _sales = 100;

    [SerializeField] private TextMesh? _CoinText;

    /// <summary>The stage level whose save value raises this building.</summary>
    [SerializeField] private int _level;

    private float _time;
    private float _totalTime;
    private bool _coinFirst;
    private bool _max;
    private int _coin;
    private int _dispCoin;
    private GameManager _gm = null!;
    private int _BuildAddPeople;
    private int _BuildAddCoin;
    private float _PerSec;
    private float _PerPeople;
    private float _PerCoin;
    private bool _disp;
    private bool _started;

    /// <summary>
    /// Of what a building raised on this visit brings, the coins and inhabitants not yet counted into the town;
    /// before the building's first frame (it stands hidden until it rises), all of it.
    /// </summary>
    public int BuildCoinLeft(bool raising, int level) => _started ? _BuildAddCoin : raising && _level == level ? _buildCoin : 0;

    public int BuildPeopleLeft(bool raising, int level) => _started ? _BuildAddPeople : raising && _level == level ? _addPeople : 0;

    /// <summary>Coins waiting to be collected.</summary>
    public int coin => _coin;

    /// <summary>Whether the pop-up with the waiting coins is shown.</summary>
    public bool disp => _disp;

    /// <summary>Production has stopped at the cap until the next collection.</summary>
    public bool isMax => _max;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var city = _gm.work.city;
        var save = _gm.SaveData;
        var data = _gm.data;
        _PerCoin = 0f;
        _PerSec = 50f;
        _PerPeople = 0f;
        if (city.build && _level == save.Level)
        {
            _BuildAddPeople = _addPeople;
            _BuildAddCoin = _buildCoin;
            save._city.people = Counter.Add(save._city.people, _addPeople);
            save._city.coin = Counter.Add(save._city.coin, _buildCoin);
            save.Save();
        }
        else
        {
            _BuildAddPeople = 0;
            _BuildAddCoin = 0;
        }
        Reset();

        int plays = city.levelPlayCount;
        if (plays >= 1)
        {
            _totalTime = data.cityCoinIntervalTime * plays;
            if (_totalTime > data.cityCoinMaxTime)
            {
                _totalTime = data.cityCoinMaxTime;
                _max = true;
            }
            _coin = Counter.Add(_coin, (int)(_gm.CityCoinRate(city.level) * _sales / 100f * (plays + 1)));
            _coinFirst = false;
        }
        _started = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var city = _gm.work.city;
        _buildWait -= dt;
        if (_buildWait < 0f)
        {
            if (_BuildAddPeople > 0) city.people = Counter.Add(city.people, CountUp(ref _PerPeople, ref _BuildAddPeople, dt));
            if (_BuildAddCoin > 0) city.coin = Counter.Add(city.coin, CountUp(ref _PerCoin, ref _BuildAddCoin, dt));
        }
        if (_sales == 0 || _buildWait > 0f) return;

        if (!_max)
        {
            var data = _gm.data;
            _time -= dt;
            _totalTime += dt;
            if (_time < 0f)
            {
                _time += data.cityCoinIntervalTime;
                float c = _gm.CityCoinRate(city.level) * _sales / 100f;
                if (_coinFirst)
                {
                    c *= 2f;
                    _coinFirst = false;
                }
                _coin = Counter.Add(_coin, (int)c);
                if (_totalTime > data.cityCoinMaxTime) _max = true;
            }
        }

        if (_coin != _dispCoin)
        {
            _dispCoin = _coin;
            if (_coin != 0)
            {
                if (!_disp)
                {
                    _disp = true;
                    _popDisp?.SetActive(true);
                }
                // PERF: the label is written only when the amount changes
                if (_CoinText is not null) _CoinText.text = _coin.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>Collects the waiting coins: into the save at once, and into the town counter after half a second.</summary>
    public void GetCoin()
    {
        if (!_disp) return;
        Debug.Log("Get coin!!!!");
        var city = _gm.work.city;
        city.transCoinEnable = true;
        var cam = Camera.main;
        city.transCoinPos = cam is not null ? cam.WorldToScreenPoint(transform.position) : Vector3.Zero;
        _buildWait = 0.5f;
        // Added to what is still being counted up (a build bonus), so that the counter ends where the save is.
        _BuildAddCoin = Counter.Add(_BuildAddCoin, _coin);
        var save = _gm.SaveData;
        save._city.coin = Counter.Add(save._city.coin, _coin);
        save.Save();
        Reset();
    }

    /// <summary>Adds the waiting coins to the town counter alone and starts over.</summary>
    public void OnTaped()
    {
        _gm.work.city.coin = Counter.Add(_gm.work.city.coin, _coin);
        Reset();
    }

    private void Reset()
    {
        var data = _gm.data;
        _coin = 0;
        _dispCoin = -1;
        _coinFirst = true;
        _max = false;
        _totalTime = 0f;
        _time = data.cityCoinIntervalTime;
        if (_CoinText is not null) _CoinText.text = "";
        _disp = false;
        _popDisp?.SetActive(false);
    }

    /// <summary>Moves up to <see cref="_PerSec"/> a second from a pending amount; the fraction carries over.</summary>
    private int CountUp(ref float carry, ref int pending, float dt)
    {
        carry += _PerSec * dt;
        int n = Math.Min((int)carry, pending);
        pending -= n;
        carry -= n;
        return n;
    }
}
