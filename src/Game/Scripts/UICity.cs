using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The town's head-up display: the coin and population counters, the shop pop-up with its buy button while the
/// walker stands in a shop frame, the next-stage pop-up while it stands in a stage frame, and the coin that
/// flies from a collected building to the coin counter. Counters and pop-up contents are written only when
/// their values change.
/// </summary>
public class UICity : Script
{
    /// <summary>What the shop pop-up shows: a picture per object number (entry 0 unused), the price and the inhabitants.</summary>
    [Serializable]
    public class ShopPopup
    {
        public List<GameObject?> objs = new();
        public Text? coin;
        public Text? people;
    }

    [SerializeField] private Text? _coin;
    [SerializeField] private Text? _people;
    [SerializeField] private GameObject? _ShopPopup;
    [SerializeField] private ShopPopup _shop = new();
    [SerializeField] private Transform? _transCoin;
    [SerializeField] private GameObject? _TransCoinGo;
    [SerializeField] private Button? _BuyButton;
    [SerializeField] private GameObject? _Next;

    /// <summary>Chips beside the counters with what a building raised on this visit still adds ("+100"), so that the count-up reads as its gift.</summary>
    [SerializeField] private GameObject? _coinGain;
    [SerializeField] private GameObject? _peopleGain;

    private coinpop[]? _buildings;
    private int _coinGainShown = -1;
    private int _peopleGainShown = -1;
    private bool _ChangeScene;
    private GameManager _gm = null!;
    private bool _shoppopupDisplay;
    private int _nowCoin = -1;
    private int _nowPeople = -1;
    private Vector2 _fromPos;
    private Vector2 _toPos;
    private float _fromToTime;
    private bool _fromToEnable;
    private bool _shopBtnDisp = true;
    private bool _nextDisp;

    /// <summary>Whether a coin is flying to the counter now.</summary>
    public bool isCoinFlying => _fromToEnable;

    /// <summary>The buy button of the shop pop-up, for the autoplay bot.</summary>
    public Button? BuyButton => _BuyButton;

    /// <summary>The next-stage pop-up (its button leaves the town), for the autoplay bot.</summary>
    public GameObject? NextPopup => _Next;

    protected override void Start()
    {
        _gm = GameManager.Init();
        _ChangeScene = false;
        _shoppopupDisplay = false;
        _nowCoin = _nowPeople = -1;
        _fromToEnable = false;
        if (_transCoin is not null) _toPos = Flat(_transCoin.position);
        _shopBtnDisp = true;
        _nextDisp = false;
        _Next?.SetActive(false);
    }

    protected override void Update()
    {
        var city = _gm.work.city;

        var next = city.nextPopup;
        if (next.disp != _nextDisp)
        {
            _nextDisp = next.disp;
            _Next?.SetActive(_nextDisp);
        }

        var offer = city.shopPopup;
        bool refresh = false;
        if (offer.display != _shoppopupDisplay)
        {
            _shoppopupDisplay = offer.display;
            _ShopPopup?.SetActive(_shoppopupDisplay);
            refresh = _shoppopupDisplay;
        }
        if (refresh || offer.update) RefreshShop(offer);

        if (city.coin != _nowCoin)
        {
            _nowCoin = city.coin;
            if (_coin is not null) _coin.text = _nowCoin.ToString(CultureInfo.InvariantCulture);
        }
        if (city.people != _nowPeople)
        {
            _nowPeople = city.people;
            if (_people is not null) _people.text = _nowPeople.ToString(CultureInfo.InvariantCulture);
        }

        ShowGains();

        if (city.transCoinEnable)
        {
            city.transCoinEnable = false;
            _fromToEnable = true;
            _fromPos = new Vector2(city.transCoinPos.X, city.transCoinPos.Y);
            if (_transCoin is not null) _toPos = Flat(_transCoin.position);
            _fromToTime = 0f;
        }
        if (_fromToEnable)
        {
            _fromToTime += 2f * Time.deltaTime;
            if (_fromToTime > 1f)
            {
                _fromToTime = 1f;
                _fromToEnable = false;
            }
            else if (_TransCoinGo is not null)
            {
                var p = _fromPos + (_toPos - _fromPos) * MathF.Max(_fromToTime, 0f);
                _TransCoinGo.transform.position = new Vector3(p, 0f);
            }
        }
        _TransCoinGo?.SetActive(_fromToEnable);

        bool affordable = city.coin >= offer.useCoin;
        if (affordable != _shopBtnDisp)
        {
            _shopBtnDisp = affordable;
            if (_BuyButton is not null) _BuyButton.interactable = affordable;
        }
    }

    /// <summary>Buys the offered object; a purchase closes the pop-up on the next frame.</summary>
    public void OnBuy()
    {
        if (_gm.BuyCityObj()) _gm.work.city.shopPopup.display = false;
    }

    /// <summary>
    /// Leaves the town for the stage the player is up to (the saved level); after the last stage, for a stage
    /// picked at random. Further presses are ignored until the scene changes.
    /// </summary>
    public void GoiO()
    {
        if (_ChangeScene) return;
        Debug.Log("Goto io play");
        var names = _gm.data.iOLevelSceneNames;
        int i = Math.Max(_gm.SaveData.Level, 1);
        if (i >= names.Count) i = Random.Range(1, names.Count);
        if (_gm.StageScene(i) is { } scene) _gm.ChangeScene(scene);
        _ChangeScene = true;
    }

    private void ShowGains()
    {
        // the building of this visit stands hidden until it rises: found with the hidden ones, on the first frame
        _buildings ??= FindObjectsOfType<coinpop>(includeInactive: true);
        bool raising = _gm.work.city.build;
        int level = _gm.SaveData.Level, coins = 0, people = 0;
        foreach (var b in _buildings)
        {
            if (b == null) continue;
            coins += b.BuildCoinLeft(raising, level);
            people += b.BuildPeopleLeft(raising, level);
        }
        ShowGain(_coinGain, coins, ref _coinGainShown);
        ShowGain(_peopleGain, people, ref _peopleGainShown);
    }

    private static void ShowGain(GameObject? chip, int left, ref int shown)
    {
        if (left == shown || chip is null) return;
        shown = left;
        chip.SetActive(left > 0);
        if (left > 0 && chip.GetComponentInChildren<Text>(true) is { } label) label.text = "+" + left.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshShop(CityShopPopup offer)
    {
        offer.update = false;
        var objs = _shop.objs;
        for (int i = 1; i < objs.Count; i++)
        {
            var picture = objs[i];
            if (picture is not null && picture) picture.SetActive(i == offer.objID);
        }
        if (_shop.coin is not null) _shop.coin.text = offer.useCoin.ToString(CultureInfo.InvariantCulture);
        if (_shop.people is not null) _shop.people.text = offer.addPeople.ToString(CultureInfo.InvariantCulture);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
