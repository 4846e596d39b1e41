/*
 * Runs each object through a small state machine: Update calls the step for the current state and
 * moves on by one when that step returns true. Start picks the entry point, Play for stage objects
 * and Tana for those under a "Result" parent. A swallowed object leaves Play inactive, so its
 * later steps wait until it is activated again; then it is thrown, caught at the top of its arc
 * and moved to the place TargetTransform gave. Counts and shelves are shared through the io
 * record.
 */
namespace HoleTown.Game;

/// <summary>
/// A stage object the hole can swallow. It counts itself into the stage on its first frame; below −0.5 it
/// scores, shows its number and falls on for half a second; in the result it is thrown back up out of the hole
/// and glides onto its shelf.
/// </summary>
public class DropdNumber : Script
{
    /// <summary>
    /// Play to End must stay consecutive, because Update advances by adding one. None, End, Tana
    /// and TanaEnd have no step, so an object rests there.
    /// </summary>
    public enum State
    {
        None = 0,
        Play = 1,
        ResultStart = 2,
        ResultWaitFall = 3,
        ResultTarget = 4,
        End = 5,
        Tana = 6,
        TanaEnd = 7,
    }

    public const float SwallowHeight = -0.5f;

    [SerializeField] private int _Point;
    [SerializeField] private GameObject? _PopupNumberTemplate;
    private bool _Allready;
    private GameManager _gm = null!;
    private float _aliveTime = 0.5f;
    private Rigidbody? _rb;
    private GameObject? _popupNumber;
    private State _state;
    private Vector3 _fromPos, _toPos;
    private float _reachTime;
    private float _time;
    private int _aid;

    public State state => _state;

    public int Point => _Point;

    /// <summary>The shelf slot the clear event gave this object; −1 until then.</summary>
    public int aid => _aid;

    protected override void Start()
    {
        _gm = GameManager.Init();
        var parent = transform.parent;
        if (parent != null && parent!.name.StartsWith("Result", StringComparison.Ordinal))
        {
            _state = State.Tana;
            return;
        }
        var io = _gm.work.io;
        io.allItems += 1;
        _state = State.Play;
        var key = GameManager.ItemKey(name);
        io.placedMax[key] = io.placedMax.GetValueOrDefault(key) + 1;
        // EdgeMarkers caches footprints by index in this list, so objects are appended and their
        // order must hold during play.
        io.placedItems.Add(this);
        _Allready = false;
        _rb = GetComponent<Rigidbody>();
        _fromPos = Vector3.Zero;
        _toPos = new Vector3(100f, 0f, 0f);
        _reachTime = 0.5f;
        _aid = -1;
    }

    /// <summary>Where the clear event sends this object in the result: a shelf slot.</summary>
    public void TargetTransform(Transform target, int aid)
    {
        _toPos = target.position;
        _aid = aid;
    }

    protected override void Update()
    {
        bool next = _state switch
        {
            State.Play => SwallowTest(),
            State.ResultStart => Throw(),
            State.ResultWaitFall => ApexTest(),
            State.ResultTarget => Glide(),
            _ => false,
        };
        if (next) _state = _state + 1;
    }

    private bool SwallowTest()
    {
        if (!_Allready && transform.position.Y < SwallowHeight)
        {
            var io = _gm.work.io;
            // Leaves _Allready unset, so the test repeats next frame. Once it is set, the
            // countdown below goes on even if play ends.
            if (io.state != IoPartState.Play) return false;
            _Allready = true;
            int coins = _gm.IoPointCoins(_Point);
            if (_PopupNumberTemplate != null)
            {
                _popupNumber = TemplatePool.Take(_PopupNumberTemplate);
                _popupNumber.GetComponent<PopupNumber>()?.SetNumber(transform.position, coins);
                var scale = _popupNumber.transform.localScale;
                _popupNumber.transform.SetParent(io.transHoleParent, true);
                // Reparenting with the world pose kept may rewrite the local scale; restoring it
                // lets the new parent's scale size the popup.
                _popupNumber.transform.localScale = scale;
            }
            if (io.coinFlight != null) io.coinFlight!.Launch(transform.position, coins);
            _gm.AddIoPoint(_Point);
            VibrationMng.VibrationID(VibrationMng.ID.SELECT);
            _gm.AddDropItem(gameObject);
            GameManager.ColliderEnabled(gameObject, false);
        }
        if (!_Allready) return false;
        _aliveTime -= Time.deltaTime;
        if (_aliveTime >= 0f) return false;
        gameObject.SetActive(false);
        transform.localPosition = new Vector3(0f, -1.5f, 0f);
        return true;
    }

    private bool Throw()
    {
        float rx = Random.Range(-2f, 2f);
        float rz = Random.Range(-2f, 2f);
        float ry = Random.Range(10f, 15f);
        if (_rb != null)
        {
            // Clears the speed of the fall, which would otherwise eat into the upward impulse.
            _rb.velocity = Vector3.Zero;
            _rb.AddForce(new Vector3(rx, ry, rz - 3f), ForceMode.Impulse);
        }
        return true;
    }

    private bool ApexTest()
    {
        // Zero speed counts as not yet falling, so a frame before the impulse takes effect does
        // not end the throw. Without a Rigidbody the glide never begins.
        if (_rb == null || _rb.velocity.Y >= 0f) return false;
        _fromPos = transform.position;
        _time = 0f;
        // Stops physics from moving the object while Glide writes its position.
        _rb.isKinematic = true;
        return true;
    }

    private bool Glide()
    {
        _time += Time.deltaTime;
        bool arrived = false;
        if (_time > _reachTime)
        {
            _time = _reachTime;
            var io = _gm.work.io;
            if (io.arragmentItem.TryGetValue(name, out var shelf))
            {
                // Each arrival adds a fraction of a shelf piece, rounded up: from 0 with funit
                // 0.4, the totals 0.4, 0.8 and 1.2 show 1, 1 and 2 pieces. The count is capped at
                // the list and never drops below dispLast.
                shelf.ftotal += shelf.funit;
                int k = Math.Min((int)MathF.Ceiling(shelf.ftotal), shelf.transList.Count);
                k = Math.Max(k, shelf.dispLast);
                for (int i = shelf.dispLast; i < k; i++) shelf.transList[i].gameObject.SetActive(true);
                shelf.dispLast = k;
            }
            else Debug.LogError(name + " Not Found");
            io.resultItems += 1;
            gameObject.SetActive(false);
            arrived = true;
        }
        float t = Mathf.Clamp01(_time / _reachTime);
        transform.position = _fromPos + (_toPos - _fromPos) * t;
        return arrived;
    }
}
