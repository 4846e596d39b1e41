namespace HoleTown.Game;

/// <summary>
/// The end of a play, cleared or timed out: counts the play, shows the result root one second later and then
/// sends the swallowed objects back out of the hole to their shelves, one item key every half second, the most
/// recently swallowed key first.
/// </summary>
public class IoClearEvent : Script
{
    public enum State
    {
        None = 0,
        Wait = 1,
        ItemReleaseWait = 2,
        ItemRelease = 3,
        End = 4,
        Error = 5,
    }

    private GameManager _gm = null!;
    private State _state;
    private float _time;
    private float _interval;

    public State state => _state;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        _state = State.Wait;
        _time = 1.0f;
        _interval = 0.5f;
        _gm.work.io.playCount = Counter.Add(_gm.work.io.playCount, 1);
    }

    protected override void Update()
    {
        switch (_state)
        {
            case State.Wait:
                _time -= Time.deltaTime;
                if (_time < 0f)
                {
                    _state = State.ItemReleaseWait;
                    var result = _gm.work.io.result;
                    if (result != null) result!.SetActive(true);
                    else
                    {
                        Debug.LogError("IoClearEvent: the result object was not found (io.result)");
                        _state = State.Error;
                    }
                    _time = 3.0f;
                }
                break;
            case State.ItemReleaseWait:
                _time -= Time.deltaTime;
                if (_time <= 0f)
                {
                    _state = State.ItemRelease;
                    _time = 1.5f;
                }
                break;
            case State.ItemRelease:
                if (itemRelease()) _state = State.End;
                break;
        }
    }

    /// <summary>One release step: every swallowed object of the last listed key flies to its shelf; true once none is left.</summary>
    private bool itemRelease()
    {
        _time -= Time.deltaTime;
        if (_time > 0f) return false;
        _time = _interval;
        var io = _gm.work.io;
        var list = io.dropItemList;
        if (list.Count == 0) return true;
        var key = list[^1].name;
        if (!io.placedMax.TryGetValue(key, out int placed))
        {
            Debug.LogError("配置されてないアイテム --> " + key);
            placed = 1;
            io.placedMax.Add(key, placed);
        }
        io.arragmentItem.TryGetValue(key, out var shelf);
        float u = 0f;
        if (shelf is not null)
        {
            shelf.funit = (float)shelf.max / placed;
            shelf.ftotal = 0f;
            shelf.dispLast = 0;
            u = shelf.funit;
        }
        float sum = 0f;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var obj = list[i];
            if (obj.name != key) continue;
            obj.SetActive(true);
            if (shelf is not null)
            {
                int n = shelf.transList.Count;
                int a = Math.Min((int)MathF.Ceiling(sum), n - 1);
                obj.GetComponent<DropdNumber>()?.TargetTransform(shelf.transList[a], a);
            }
            list.RemoveAt(i);
            sum += u;
        }
        VibrationMng.VibrationID(VibrationMng.ID.SELECT);
        return false;
    }
}
