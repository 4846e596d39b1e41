using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The reward bar of the result: segments of random widths side by side, each paying coins, gems or an item,
/// and an arrow that sweeps over them. When a rewarded video grants its reward, the segment under the arrow
/// at that moment is paid.
/// </summary>
public class Reward : Script
{
    /// <summary>What a segment pays.</summary>
    public enum RewardItem
    {
        Coin = 0,
        Speed = 1,
        Time = 2,
        Gem = 3,
        Hole = 4,
    }

    /// <summary>One segment of the bar.</summary>
    [Serializable]
    public class RewardItems290
    {
        public RectTransform? rtrans;
        public Text? label;
        public int width;
        public RewardItem id;
        public int num;
        public int sizeid;
    }

    public const float BarWidth = 300f;

    private readonly int _padding = 5;
    [SerializeField] private RectTransform? _Arrow;
    [SerializeField] private List<GameObject> _allItems = new();
    [SerializeField] private List<RewardItems290> _RewardRetry290 = new();
    [SerializeField] private List<RewardItems290> _RewardComplete290 = new();
    private readonly List<RewardItems290> _RewardDisposition = new();
    private float _ex;
    private float _arrowX;
    private readonly float _arrowSpeed = 200f;
    private float _scale = 1f;
    private float _offx;
    private GameManager _gm = null!;

    /// <summary>The laid-out segments, left to right.</summary>
    public IReadOnlyList<RewardItems290> laidOut => _RewardDisposition;

    /// <summary>The arrow's place along its travel: 0 at the left end, 290 at the right.</summary>
    public float arrowX
    {
        get => _arrowX;
        internal set => _arrowX = value;
    }

    /// <summary>The arrow's direction: +1 right, −1 left.</summary>
    public float arrowDirection => _scale;

    /// <summary>The segment the last <see cref="RewardItemget"/> paid; null before, and when the arrow stood past every segment.</summary>
    public RewardItems290? paid { get; private set; }

    protected override void Awake()
    {
        _gm = GameManager.Init();
        disposition();
    }

    protected override void Start()
    {
        _ex = BarWidth - 2 * _padding;
        _arrowX = _ex / 2f;
        _offx = -_ex / 2f;
        _scale = 1f;
    }

    protected override void Update()
    {
        float a = _arrowX + _arrowSpeed * Time.deltaTime * _scale;
        if (a > _ex)
        {
            _scale = -1f;
            a = _ex;
        }
        else if (a < 0f)
        {
            a += _scale * a;
            _scale = 1f;
        }
        _arrowX = a;
        if (_Arrow != null) _Arrow.anchoredPosition = new Vector2(a + _offx, 0f);
    }

    /// <summary>Lays the bar out: random widths from one of the data's layouts, the segments in a random order.</summary>
    public void disposition()
    {
        foreach (var go in _allItems) go?.SetActive(false);
        var io = _gm.work.io;
        var data = _gm.data;
        bool clear = io.clear;
        var segments = clear ? _RewardComplete290 : _RewardRetry290;
        var layouts = clear ? data.completeRewardItemSize : data.retryRewardItemSize;
        var order = RandomOrder(0, segments.Count);
        if (layouts.Count == 0 || segments.Count == 0)
        {
            Debug.LogError("Reward: no segments or no layouts for the reward bar");
            return;
        }
        var widths = layouts[Random.Range(0, layouts.Count)].ItemSize290;
        int length = widths.Length;
        if (length > segments.Count)
        {
            Debug.LogError("Reward: a layout has " + length + " widths but the bar only " + segments.Count + " segments; the widths past them are left out");
            length = segments.Count;
        }
        if (clear)
        {
            var p = RandomOrder(0, widths.Length);
            for (int j = 0, s = 0; j < p.Length && s < length; j++)
            {
                if (p[j] >= length) continue;
                segments[s].width = widths[p[j]];
                segments[s].sizeid = p[j];
                s++;
            }
        }
        else if (length > 0)
        {
            segments[0].width = widths[0];
            segments[0].sizeid = 0;
            var p = RandomOrder(1, widths.Length - 1);
            for (int j = 0, s = 1; j < p.Length && s < length; j++)
            {
                if (p[j] >= length) continue;
                segments[s].width = widths[p[j]];
                segments[s].sizeid = p[j];
                s++;
            }
        }

        float x = _padding;
        foreach (int i in order)
        {
            var s = segments[i];
            s.num = GetItemNum(s.id, false, s.sizeid);
            if (s.label != null) s.label.text = "x" + s.num.ToString(CultureInfo.InvariantCulture);
            if (s.rtrans != null)
            {
                s.rtrans.anchoredPosition = new Vector2(x, 0f);
                s.rtrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.width);
                s.rtrans.gameObject.SetActive(true);
            }
            _RewardDisposition.Add(s);
            x += s.width;
        }
    }

    /// <summary>Pays the segment under the arrow: the arrow's position is used up segment by segment, left to right.</summary>
    public void RewardItemget()
    {
        paid = null;
        foreach (var s in _RewardDisposition)
        {
            _arrowX -= s.width;
            if (_arrowX < 0f)
            {
                Pay(s);
                return;
            }
        }
    }

    /// <summary>The count a segment pays: coins grow with the coin level, gems and items with the segment's width rank.</summary>
    public int GetItemNum(RewardItem id, bool clear, int sizeid)
    {
        switch (id)
        {
            case RewardItem.Coin:
                // each step in single precision, as the counts shown to players have always been computed
                float level = _gm.work.io.coinLevel * 0.2f;
                float factor = level + 1f;
                float coins = factor * 500f;
                return (int)MathF.Ceiling(coins);
            case RewardItem.Gem:
                return sizeid + 3;
            case RewardItem.Speed:
            case RewardItem.Time:
            case RewardItem.Hole:
                return sizeid / 2 + 1;
            default:
                return 1;
        }
    }

    private void Pay(RewardItems290 s)
    {
        var io = _gm.work.io;
        var item = _gm.SaveData.item;
        int n = s.num;
        switch (s.id)
        {
            case RewardItem.Coin:
                io.coin = Counter.Add(io.coin, n);
                break;
            case RewardItem.Speed:
                io.itemSpeed = Counter.Add(io.itemSpeed, n);
                item.speed = Counter.Add(item.speed, n);
                break;
            case RewardItem.Time:
                io.itemTime = Counter.Add(io.itemTime, n);
                item.time = Counter.Add(item.time, n);
                break;
            case RewardItem.Gem:
                io.gem = Counter.Add(io.gem, n);
                item.gem = Counter.Add(item.gem, n);
                break;
            case RewardItem.Hole:
                io.itemSize = Counter.Add(io.itemSize, n);
                item.size = Counter.Add(item.size, n);
                break;
        }
        paid = s;
        Debug.Log("Reward: paid " + s.id + " x" + n);
    }

    /// <summary>The numbers first … first + count − 1 in a uniform random order: each gets a random version-4 GUID as its sort key.</summary>
    private static int[] RandomOrder(int first, int count)
    {
        if (count <= 0) return Array.Empty<int>();
        var keys = new Guid[count];
        var numbers = new int[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = RandomGuid();
            numbers[i] = first + i;
        }
        Array.Sort(keys, numbers);
        return numbers;
    }

    /// <summary>A version-4 GUID drawn from the engine's seedable source, so that a seeded play lays the bar out the same way.</summary>
    private static Guid RandomGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i++) bytes[i] = (byte)Random.Range(0, 256);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
