/*
 * Draws the stage display by polling the IoPart held by GameManager. Start measures the full bar
 * widths and paints the first values, then Update refreshes the gem label and acts on _state, a
 * progress of its own beside IoPart's state: play is redrawn every frame until updatePlay reports
 * ResultEvent, a three-second wait follows, then the result bar is drawn every frame. The upgrade
 * handlers share one pattern: ask Check, pay, raise the level, copy the new row's effect into
 * IoPart and repaint at once, since the frame loop redraws only gems while waiting for the start.
 */
using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The stage's head-up display: the start button and pre-start panel, the three upgrade panels, the progress
/// and timer bars with the coin and gem counters during play, and the result bar once the play has ended.
/// It follows the play state and changes it once, from waiting to play, with its start button.
/// </summary>
public class UIIOPart : Script
{
    public enum State
    {
        None = 0,
        WaitingStart = 1,
        Play = 2,
        ResultWait = 3,
        Result = 4,
        End = 5,
    }

    /// <summary>
    /// Outcome of a purchase check. EnoughCoin is the refusal for too few coins; only Enable lets a
    /// click handler go on.
    /// </summary>
    public enum BuyStat
    {
        None = 0,
        Enable = 1,
        EnoughCoin = 2,
        LevelMAX = 3,
    }

    /// <summary>The widgets of one upgrade panel.</summary>
    [Serializable]
    public class LevelUp
    {
        public Text? levelText;
        public Text? coinText;
        public GameObject? coinPack;
        public GameObject? ad;
        public GameObject? disableMask;
        public GameObject? root;
    }

    // "0%" ... "100%", made once each as they are first shown
    private static readonly string?[] s_percentTexts = new string?[101];

    [SerializeField] private Canvas? _canvas;
    [SerializeField] private RectTransform? _ImageBar;
    [SerializeField] private Text? _barParcent;
    [SerializeField] private Text? _coinText;
    [SerializeField] private Text? _gemText;
    [SerializeField] private RectTransform? _timerBar;
    [SerializeField] private Text? _timerSec;
    [SerializeField] private RectTransform? _ResultBar;
    [SerializeField] private Text? _ResultParcent;
    [SerializeField] private List<GameObject> _PlayUIList = new();
    [SerializeField] private List<GameObject> _ResultUIList = new();
    [SerializeField] private LevelUp _levelSize = new();
    [SerializeField] private LevelUp _levelTime = new();
    [SerializeField] private LevelUp _levelCoin = new();
    [SerializeField] private GameObject? _StartButton;
    [SerializeField] private GameObject? _PreStart;
    [SerializeField] private GameObject? _Revive;
    [SerializeField] private GameObject? _Count;
    [SerializeField] private ItemMenu? _csItemMenu;

    private GameManager _gm = null!;
    /// <summary>
    /// Full width of the progress bar, measured once in Start; each redraw takes a fraction of it,
    /// never of the current width.
    /// </summary>
    private float _barWidth;
    private float _timerWidth;
    private State _state;
    private float _resultBarWidth;
    /// <summary>
    /// Seconds left between the end of play and the appearance of the result widgets.
    /// </summary>
    private float _resultwait;
    /// <summary>
    /// Gem count last written to the label, compared each frame so that the text is set only on a
    /// change.
    /// </summary>
    private int _gemNow;
    private int _coinShown;
    private string? _coinString;
    private int _timerShown;
    private string? _timerString;

    public State state => _state;

    /// <summary>The start button's object, for the autoplay bot.</summary>
    public GameObject? StartButton => _StartButton;

    /// <summary>The upgrade panels, which are their own buttons (hole size, time, coin), for the autoplay bots.</summary>
    public GameObject? SizePanel => _levelSize.root;
    public GameObject? TimePanel => _levelTime.root;
    public GameObject? CoinPanel => _levelCoin.root;

    /// <summary>The item bar and shop, for the autoplay bots.</summary>
    public ItemMenu? ItemMenu => _csItemMenu;

    private IoPart Io => _gm.work.io;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        float reference = scaler?.referenceResolution.X ?? 1080f;
        // Factor from screen pixels to the canvas's reference width: 1080 over a 540 pixel wide
        // screen gives 2.
        _gm.work.m2sMagnification = reference / Screen.width;
        // Hands the countdown to IoPart, where GameManager.ReviveTime looks for it; that method
        // starts no countdown while the field is null.
        if (_Count != null) Io.uiResumeCount = _Count.GetComponent<ResumeCount>();
        updateLevels();
        if (_canvas != null)
        {
            _canvas.worldCamera = Camera.main;
            _canvas.planeDistance = 1f;
        }
        // The widths must be read before SetWidth and updatePlay below resize the bars, or a
        // shrunken bar would count as full.
        _barWidth = Width(_ImageBar);
        _timerWidth = Width(_timerBar);
        _resultBarWidth = Width(_ResultBar);
        _state = State.WaitingStart;
        foreach (var go in _ResultUIList) go?.SetActive(false);
        _levelSize.ad?.SetActive(false);
        _levelTime.ad?.SetActive(false);
        _levelCoin.ad?.SetActive(false);
        coinUpdate();
        // A value that differs from a count of 0 or more, so the call below writes the label even
        // when there are no gems.
        _gemNow = -1;
        gemUpdate();
        SetWidth(_ImageBar, 0f);
        updatePlay();
    }

    protected override void Update()
    {
        gemUpdate();
        switch (_state)
        {
            case State.Play:
                if (updatePlay())
                {
                    // The play's last values are already drawn by the call above; from here on the
                    // coin, timer and progress widgets are no longer refreshed.
                    _resultwait = 3f;
                    _state = State.ResultWait;
                }
                break;
            case State.ResultWait:
                _resultwait -= Time.deltaTime;
                if (_resultwait < 0f)
                {
                    changeUI();
                    _state = State.Result;
                }
                break;
            case State.Result:
                updateResult();
                break;
        }
    }

    public void OnClickStart()
    {
        _csItemMenu?.CloseShop();
        _PreStart?.SetActive(false);
        // Both states must change: _state makes Update redraw the play, while IoPart's state lets
        // GameManager count the timer down and register swallowed objects.
        _state = State.Play;
        _gm.SetIoPartState(IoPartState.Play);
    }

    public void OnClickLevelSize()
    {
        if (checkBuyHoleLevel() != BuyStat.Enable) return;
        var io = Io;
        // The price stands in the row of the current level, so it is paid before the level rises.
        io.coin -= _gm.data.holeLevels[io.holeLevel].coin;
        coinUpdate();
        io.holeLevel += 1;
        // holeLevel is the bought level that gets saved; nowHoleLevel also grows during play, and
        // UpdateHoleLevel takes the hole's scale and speed from it, so it has to be set first.
        io.nowHoleLevel = io.holeLevel;
        _gm.UpdateHoleLevel(true, false);
        updateLevels();
    }

    public void OnClickLevelTime()
    {
        if (checkBuyTimeLevel() != BuyStat.Enable) return;
        var io = Io;
        var rows = _gm.data.timeLevels;
        io.coin -= rows[io.timeLevel].coin;
        coinUpdate();
        io.timeLevel += 1;
        // Reads the row after the one just paid for, so buyTimeLevelMax must stay below the number
        // of rows.
        io.limitTime = rows[io.timeLevel].time;
        io.timer = io.limitTime;
        updateLevels();
        // Shows the new time at once, as Update does not redraw the timer before the start.
        updatePlay();
    }

    public void OnClickLevelCoin()
    {
        if (checkBuyCoinLevel() != BuyStat.Enable) return;
        var io = Io;
        var rows = _gm.data.coinLevels;
        io.coin -= rows[io.coinLevel].coin;
        coinUpdate();
        io.coinLevel += 1;
        // The bonus that GameManager.IoPointCoins adds to the points of each swallowed object.
        io.coinLevelAdd = rows[io.coinLevel].add;
        updateLevels();
    }

    public void DispRevive(bool dispFlag) => _Revive?.SetActive(dispFlag);

    /// <summary>"mm:ss" of a remaining time: whole seconds of (time + 0.9).</summary>
    public static string TimerText(float timer)
    {
        int s = TimerSeconds(timer);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    public BuyStat checkBuyHoleLevel() => Check(Io.holeLevel, _gm.data.buyHoleLevelMax, _gm.data.holeLevels, static r => r.coin);

    public BuyStat checkBuyTimeLevel() => Check(Io.timeLevel, _gm.data.buyTimeLevelMax, _gm.data.timeLevels, static r => r.coin);

    public BuyStat checkBuyCoinLevel() => Check(Io.coinLevel, _gm.data.buyCoinLevelMax, _gm.data.coinLevels, static r => r.coin);

    private BuyStat Check<T>(int level, int max, List<T> rows, Func<T, int> price)
    {
        // Tested before the row is read, because a level at the maximum may have no row. Coins
        // equal to the price are enough.
        if (level >= max) return BuyStat.LevelMAX;
        return Io.coin < price(rows[level]) ? BuyStat.EnoughCoin : BuyStat.Enable;
    }

    private void coinUpdate()
    {
        if (_coinText != null) _coinText.text = CoinString(Io.coin);
    }

    private void gemUpdate()
    {
        if (Io.gem == _gemNow) return;
        _gemNow = Io.gem;
        if (_gemText != null) _gemText.text = _gemNow.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Redraws progress, coins and time, and returns true once the play has reached ResultEvent.
    /// </summary>
    private bool updatePlay()
    {
        var io = Io;
        // With no objects in the stage the division is skipped and the bar keeps its width.
        if (io.allItems >= 1)
        {
            float f;
            int p;
            if (io.dropItems == io.allItems) { f = 1f; p = 100; }
            else { f = (float)io.dropItems / io.allItems; p = (int)(f * 100f); }
            if (_barParcent != null) _barParcent.text = PercentText(p);
            SetWidth(_ImageBar, f * _barWidth);
        }
        if (_coinText != null) _coinText.text = CoinString(io.coin);
        if (_timerSec != null) _timerSec.text = TimerString(io.timer);
        if (io.limitTime > 0f) SetWidth(_timerBar, io.timer / io.limitTime * _timerWidth);
        return io.state == IoPartState.ResultEvent;
    }

    private bool updateResult()
    {
        var io = Io;
        float f;
        int p;
        // Equality also covers a stage of 0 objects, which shows 100% instead of dividing by zero.
        if (io.resultItems == io.allItems) { f = 1f; p = 100; }
        else { f = (float)io.resultItems / io.allItems; p = (int)(f * 100f); }
        if (_ResultParcent != null) _ResultParcent.text = PercentText(p);
        // Signals through IoPart that the result count has caught up with the swallowed objects;
        // with none swallowed this happens on the first result frame.
        if (io.resultItems >= io.dropItems) io.endReleaseItem = true;
        SetWidth(_ResultBar, f * _resultBarWidth);
        return false;
    }

    private void changeUI()
    {
        foreach (var go in _ResultUIList) go?.SetActive(true);
    }

    internal void updateLevels()
    {
        var data = _gm.data;
        var io = Io;
        Show(_levelSize, checkBuyHoleLevel(), io.holeLevel, data.holeLevels, static r => r.coin);
        Show(_levelTime, checkBuyTimeLevel(), io.timeLevel, data.timeLevels, static r => r.coin);
        Show(_levelCoin, checkBuyCoinLevel(), io.coinLevel, data.coinLevels, static r => r.coin);
    }

    private static void Show<T>(LevelUp panel, BuyStat stat, int level, List<T> rows, Func<T, int> price)
    {
        // what cannot be bought now takes no press and no focus (its mask greys it)
        if (panel.root?.GetComponent<Button>() is { } button) button.interactable = stat == BuyStat.Enable;
        // Returns before the price is read, since no further level is for sale.
        if (stat == BuyStat.LevelMAX)
        {
            if (panel.levelText != null) panel.levelText.text = "LV MAX";
            if (panel.coinText != null) panel.coinText.text = "";
            panel.disableMask?.SetActive(true);
            return;
        }
        if (panel.coinText != null) panel.coinText.text = price(rows[level]).ToString(CultureInfo.InvariantCulture);
        // Levels count from 0 but are shown from 1, so level 0 reads "LV 1"; the price beside it
        // buys the next one.
        if (panel.levelText != null) panel.levelText.text = "LV " + (level + 1).ToString(CultureInfo.InvariantCulture);
        panel.disableMask?.SetActive(stat != BuyStat.Enable);
    }

    // PERF: the texts below are assigned every frame of the play; a new string only when the shown value
    // changes, so that steady values allocate nothing and the label keeps its laid-out lines.
    private string CoinString(int coin)
    {
        // The null test matters for the first call: _coinShown starts at 0, so a coin count of 0
        // would otherwise return no string.
        if (coin != _coinShown || _coinString is null)
        {
            _coinShown = coin;
            _coinString = coin.ToString(CultureInfo.InvariantCulture);
        }
        return _coinString;
    }

    private string TimerString(float timer)
    {
        int s = TimerSeconds(timer);
        // Compares whole seconds, so the text is rebuilt about once a second although the timer
        // changes every frame.
        if (s != _timerShown || _timerString is null)
        {
            _timerShown = s;
            _timerString = TimerText(timer);
        }
        return _timerString;
    }

    private static string PercentText(int p)
    {
        // The cast turns a negative number into a huge one, so this single test keeps every index
        // outside 0 to 100 away from the array.
        if ((uint)p > 100u) return p.ToString(CultureInfo.InvariantCulture) + "%";
        var cached = s_percentTexts[p];
        if (cached is null) s_percentTexts[p] = cached = p.ToString(CultureInfo.InvariantCulture) + "%";
        return cached;
    }

    /// <summary>
    /// Adding 0.9 before cutting keeps a started second on display: 59.2 becomes 60.1 and shows
    /// 01:00, 0.2 becomes 1.1 and shows 00:01, while 0 shows 00:00.
    /// </summary>
    private static int TimerSeconds(float timer) => (int)(timer + 0.9f);

    private static float Width(RectTransform? rt) => rt?.rect.width ?? 0f;

    private static void SetWidth(RectTransform? rt, float width)
    {
        if (rt != null) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
