namespace HoleTown.Game;

/// <summary>
/// The item bar of a stage and its shop. Each of the three gem items has a use button with its count; the shop
/// sells one item for 3 gems until 9 are held. Using an item during play starts it at once; before the start a
/// use button only opens the shop. The shop pauses a running play and its close button resumes it. Counts and
/// gems go to the save file after every change made here.
/// </summary>
public class ItemMenu : Script
{
    public enum GemItemID
    {
        Time = 0,
        Speed = 1,
        Size = 2,
        Max = 3,
    }

    private const int _ItemMax = 9;
    private const int _ItemPrice = 3;

    // "x0" ... "x9": a count above 9 shows as "x9" with the plus mark
    private static readonly string[] s_countTexts = ["x0", "x1", "x2", "x3", "x4", "x5", "x6", "x7", "x8", "x9"];

    /// <summary>The effect objects that a timed item creates.</summary>
    [Serializable]
    public class Templates
    {
        public GameObject? spSpeedUp;
        public GameObject? spSizeUp;
    }

    /// <summary>The bar, the shop panel and the widgets of the three items.</summary>
    [Serializable]
    public class Gos
    {
        public GameObject? itemMenu;
        public GameObject? shop;

        /// <summary>By <see cref="GemItemID"/>: time, speed, size.</summary>
        public List<ItemInfo> items = new();
    }

    /// <summary>The widgets of one item in the bar and in the shop.</summary>
    [Serializable]
    public class ItemInfo
    {
        public GameObject? num;
        public GameObject? add;
        public Button? btn_item;
        public Button? btl_shop;
        public GameObject? full;
        public Text? tmpNum;
        public Text? tmpGemNum;
        public GameObject? goTmpPlus;
    }

    [SerializeField] private Templates _templates = new();
    [SerializeField] private Gos _gos = new();

    /// <summary>The colour of a buy button while the gems held do not pay for the item.</summary>
    [SerializeField] private Color _unaffordable = new(0.6f, 0.64f, 0.69f, 1f);

    private GameManager _gm = null!;
    private readonly Color?[] _buyColours = new Color?[(int)GemItemID.Max];
    private int _gemTinted = int.MinValue;

    /// <summary>Whether the shop panel is open.</summary>
    public bool isShopOpen => _gos.shop is { activeSelf: true };

    /// <summary>The use button of an item in the bar, for the autoplay bots.</summary>
    public Button? UseButton(GemItemID id) => (int)id < _gos.items.Count ? _gos.items[(int)id].btn_item : null;

    protected override void Start()
    {
        _gm = GameManager.Init();
        if (_gos.items.Count < (int)GemItemID.Max)
            Debug.LogError($"ItemMenu on '{name}': _gos.items has {_gos.items.Count} entries, but needs {(int)GemItemID.Max} (time, speed, size); the missing ones show nothing");
        _gos.shop?.SetActive(false);
        updateItems();
    }

    protected override void Update()
    {
        if (_gm.work.io.gem != _gemTinted) TintBuyButtons();
    }

    public void ItemTimeUse() => itemUse(GemItemID.Time);

    public void ItemSpeedUse() => itemUse(GemItemID.Speed);

    public void ItemSizeUse() => itemUse(GemItemID.Size);

    public void OnClickBuyTime() => OnClickBuy(GemItemID.Time);

    public void OnClickBuySpeed() => OnClickBuy(GemItemID.Speed);

    public void OnClickBuySize() => OnClickBuy(GemItemID.Size);

    /// <summary>Opens the shop; during play it also stops the game's time until the shop is closed.</summary>
    public void OpenShop()
    {
        if (_gm.work.io.state == IoPartState.Play) Time.timeScale = 0f;
        if (_gos.shop is null)
        {
            Debug.LogError($"ItemMenu on '{name}': no shop panel (_gos.shop)");
            return;
        }
        if (_gos.shop.activeSelf)
        {
            Debug.Log("Allredy opend!!");
            return;
        }
        _gos.shop.SetActive(true);
        Debug.Log("open shop");
    }

    /// <summary>Closes the shop and lets the game's time run again.</summary>
    public void CloseShop()
    {
        Time.timeScale = 1f;
        _gos.shop?.SetActive(false);
        Debug.Log("close shop");
    }

    internal void itemUse(GemItemID id)
    {
        switch (_gm.work.io.state)
        {
            case IoPartState.Play:
                if (CountOf(id) >= 1)
                {
                    useItem(id);
                    updateItems();
                }
                else OpenShop();
                break;
            case IoPartState.WaitingStart:
                OpenShop();
                break;
        }
    }

    internal void useItem(GemItemID id)
    {
        if (CountOf(id) < 1) return;
        var io = _gm.work.io;
        switch (id)
        {
            case GemItemID.Time:
            {
                var effects = _gm.data.specialItemEffets;
                io.itemTime -= 1;
                io.limitTime += effects.TimeAddTime;
                io.timer += effects.TimeAddTime;
                if (effects.effectTimeAdd is { } template)
                {
                    var fx = Instantiate(template);
                    fx.transform.SetParent(io.transHoleParent, false);
                    fx.transform.localScale = Vector3.One;
                }
                break;
            }
            case GemItemID.Speed:
                // without its effect object the item would be spent for nothing: keep it
                if (!HasTemplate(_templates.spSpeedUp, nameof(Templates.spSpeedUp))) return;
                io.itemSpeed -= 1;
                Instantiate(_templates.spSpeedUp!);
                break;
            case GemItemID.Size:
                if (!HasTemplate(_templates.spSizeUp, nameof(Templates.spSizeUp))) return;
                io.itemSize -= 1;
                Instantiate(_templates.spSizeUp!);
                break;
        }
    }

    internal bool buyItem(GemItemID id)
    {
        var io = _gm.work.io;
        if (io.gem < _ItemPrice) return false;
        if (CountOf(id) > _ItemMax - 1) return false;
        io.gem -= _ItemPrice;
        return true;
    }

    /// <summary>Writes the counts and gems to the save file and shows every item's count and buttons.</summary>
    internal void updateItems()
    {
        var io = _gm.work.io;
        var save = _gm.SaveData;
        save.item.gem = io.gem;
        save.item.speed = io.itemSpeed;
        save.item.size = io.itemSize;
        save.item.time = io.itemTime;
        save.Save();

        for (int i = 0; i < (int)GemItemID.Max && i < _gos.items.Count; i++)
            Show(_gos.items[i], CountOf((GemItemID)i));
        TintBuyButtons();
    }

    private void OnClickBuy(GemItemID id)
    {
        if (!buyItem(id)) return;   // a refused purchase changes and shows nothing
        var io = _gm.work.io;
        switch (id)
        {
            case GemItemID.Time: io.itemTime += 1; break;
            case GemItemID.Speed: io.itemSpeed += 1; break;
            case GemItemID.Size: io.itemSize += 1; break;
        }
        updateItems();
    }

    private static void Show(ItemInfo info, int count)
    {
        bool none = count <= 0;
        bool full = count >= _ItemMax;
        info.add?.SetActive(none);
        info.num?.SetActive(!none);
        if (info.btn_item != null) info.btn_item.interactable = !none;
        if (info.tmpNum != null) info.tmpNum.text = s_countTexts[Math.Clamp(count, 0, _ItemMax)];
        info.goTmpPlus?.SetActive(count > _ItemMax);
        if (info.btl_shop != null) info.btl_shop.interactable = !full;
        info.full?.SetActive(full);
    }

    /// <summary>Greys the buy buttons the gems held do not pay for, before any press; a press on one changes nothing.</summary>
    private void TintBuyButtons()
    {
        _gemTinted = _gm.work.io.gem;
        bool broke = _gemTinted < _ItemPrice;
        for (int i = 0; i < (int)GemItemID.Max && i < _gos.items.Count; i++)
        {
            if (_gos.items[i].btl_shop?.GetComponent<Image>() is not { } image) continue;
            _buyColours[i] ??= image.color;
            image.color = broke ? _unaffordable : _buyColours[i]!.Value;
        }
    }

    private int CountOf(GemItemID id)
    {
        var io = _gm.work.io;
        return id switch
        {
            GemItemID.Time => io.itemTime,
            GemItemID.Speed => io.itemSpeed,
            GemItemID.Size => io.itemSize,
            _ => 0,
        };
    }

    private bool HasTemplate(GameObject? template, string field)
    {
        if (template != null) return true;
        Debug.LogError($"ItemMenu on '{name}': no effect template (_templates.{field}); the item is kept");
        return false;
    }
}
