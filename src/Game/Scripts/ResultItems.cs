namespace HoleTown.Game;

/// <summary>
/// One shelf group of the result: its display items, in slot order, are hidden until the released objects of
/// their kind arrive, and its slots are registered under the item key of the first display item.
/// </summary>
public class ResultItems : Script
{
    public enum State
    {
        None = 0,
        Result = 1,
        End = 2,
    }

    [SerializeField] private List<GameObject> _Items = new();

    /// <summary>The shelf's plank: hidden until the first object of its kind arrives, so that no empty plank floats over the stage.</summary>
    [SerializeField] private GameObject? _plank;

    private State _state;
    private string _ItemName = "";
    private GameManager _gm = null!;

    public State state => _state;

    /// <summary>The shelf's item key ("_Cone"); empty when the group has no first display item.</summary>
    public string ItemName => _ItemName;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _plank?.SetActive(false);
        if (_Items.Count == 0 || _Items[0] == null) return;
        _ItemName = GameManager.ItemKey(_Items[0].name);
        foreach (var item in _Items)
        {
            if (item == null) continue;
            item.SetActive(false);
            var rb = item.GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = true;
            // the shelves float in front of the camera: their shadows on the stage below would only confuse
            foreach (var r in item.GetComponentsInChildren<Renderer>(true)) r.shadowCastingMode = ShadowCastingMode.Off;
        }
    }

    protected override void Start()
    {
        _state = State.Result;
        var shelf = new ArragmentItem { funit = 0f, ftotal = 0f };
        foreach (var item in _Items)
            if (item != null) shelf.transList.Add(item.transform);
        shelf.max = shelf.transList.Count;
        if (shelf.max == 0)
        {
            Debug.Log("-----");
            return;
        }
        if (_ItemName.Length == 0)
        {
            Debug.LogError("ResultItems " + name + ": the first display item is missing, so the shelf has no item key");
            return;
        }
        if (!_gm.work.io.arragmentItem.TryAdd(_ItemName, shelf))
            Debug.LogError("ResultItems " + name + ": a shelf for " + _ItemName + " is already registered; this one is left out");
    }

    protected override void Update()
    {
        if (_plank is null || _plank.activeSelf) return;
        foreach (var item in _Items)
            if (item != null && item.activeSelf)
            {
                _plank.SetActive(true);
                return;
            }
    }
}
