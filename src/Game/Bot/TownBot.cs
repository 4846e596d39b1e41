namespace HoleTown.Game.Bot;

/// <summary>
/// Walks the town through the same pointer a player's finger uses: taps coin buildings whose coins wait on the
/// screen, walks to the shop frame of the cheapest object it can afford and presses BUY, and after a while in
/// the town walks to the stage gate and presses PLAY. It reads the game's state to choose; every action is a
/// press, a drag or a release. Routes follow the town's layout: the main street along x = 0, side streets
/// south of the shop frames.
/// </summary>
public sealed class TownBot
{
    private const float MainStreetX = 0f;
    private const float StreetBeforeFrame = 2f;   // a shop frame stands this far north of its street's middle
    private const float Arrived = 0.35f;
    private const float StuckSeconds = 2.5f;
    private const float PixelsPerFrame = 3f;
    private const float EdgeMargin = 60f;

    private readonly GameHost _host;
    private readonly List<Vector3> _route = new();
    private readonly Dictionary<Component, float> _blacklist = new();
    private Component? _goal;
    private bool _clickPending;
    private bool _held;
    private float _arrivedInTown = -1f;
    private float _bestDistance;
    private float _progressAt;

    /// <param name="leaveAfterSeconds">How long the bot stays in the town before it heads for the stages.</param>
    public TownBot(GameHost host, float leaveAfterSeconds = 30f)
    {
        _host = host;
        LeaveAfterSeconds = leaveAfterSeconds;
        host.UseScriptedPointer = true;
        host.FrameStarting += Tick;
    }

    public float LeaveAfterSeconds { get; set; }

    /// <summary>Coin buildings tapped and objects bought, for tests and reports.</summary>
    public int Taps { get; private set; }
    public int Purchases { get; private set; }

    private ScriptedPointer Pointer => _host.Pointer;

    private CityController? _controller;
    private UICity? _hud;
    private CityPlayer? _walker;
    private GameManager? _gm;
    private Scene? _searchedIn;
    private float _searchedAt;

    private void Tick(GameHost host)
    {
        if (_clickPending)
        {
            Pointer.Release();
            _clickPending = false;
            return;
        }
        // what the town is made of, kept while it lives; away from the town (in a stage) the scene is searched
        // again only when it changes or half a second on, not in every frame
        if (!(_controller && _hud && _walker && _gm))
        {
            var scene = SceneManager.GetActiveScene();
            if (ReferenceEquals(scene, _searchedIn) && Time.unscaledTime - _searchedAt < 0.5f) { _arrivedInTown = -1f; _goal = null; return; }
            (_searchedIn, _searchedAt) = (scene, Time.unscaledTime);
            _controller = Object.FindObjectOfType<CityController>();
            _hud = Object.FindObjectOfType<UICity>();
            _walker = Object.FindObjectOfType<CityPlayer>();
            _gm = GameManager.Find();
        }
        var (controller, hud, walker, gm) = (_controller, _hud, _walker, _gm);
        if (controller is null || hud is null || walker is null || gm is null)
        {
            _arrivedInTown = -1f;
            _goal = null;
            return;
        }
        if (gm.GetComponent<PauseMenu>() is { isPaused: true })
        {
            Pointer.Release();
            _held = false;
            return;
        }
        float now = Time.time;
        if (_arrivedInTown < 0f) _arrivedInTown = now;
        if (now - _arrivedInTown < 1f) return;
        var city = gm.work.city;

        if (hud.NextPopup is { activeInHierarchy: true } next && _goal is StageFrame)
        {
            if (next.GetComponentInChildren<Button>() is { } go && go.IsInteractable()) _ = Click(go.gameObject);
            return;
        }
        if (city.shopPopup.display && hud.BuyButton is { } buy && buy.IsInteractable() && _goal is ShopFrame
            && !gm.SaveData._city.IsObjBuilt(city.shopPopup.objID) && city.buyObjID == -1)
        {
            if (Click(buy.gameObject))
            {
                Purchases++;
                _goal = null;
            }
            return;
        }
        if (TapWaitingCoins()) return;

        var goal = ChooseGoal(gm, now);
        if (!ReferenceEquals(goal, _goal))
        {
            _goal = goal;
            PlanRoute(walker.transform.position, goal);
        }
        if (_goal is null) { ReleaseHold(); return; }
        Walk(walker, now);
    }

    /// <summary>Taps the first coin building that shows its coins on the screen.</summary>
    private bool TapWaitingCoins()
    {
        var cam = Camera.main;
        if (cam is null) return false;
        foreach (var building in Object.FindObjectsOfType<coinpop>())
        {
            if (!building.disp) continue;
            var p = cam.WorldToScreenPoint(building.transform.position + new Vector3(0f, 1.5f, 0f));
            if (p.Z <= 0f || p.X < EdgeMargin || p.X > Screen.width - EdgeMargin || p.Y < Screen.height * 0.3f || p.Y > Screen.height - 2f * EdgeMargin) continue;
            if (LiftFirst()) return true;
            Pointer.Press(new Vector2(p.X, p.Y));
            _clickPending = true;
            Taps++;
            return true;
        }
        return false;
    }

    /// <summary>The cheapest affordable object not bought yet; after a while, or with nothing to buy, the gate.</summary>
    private Component? ChooseGoal(GameManager gm, float now)
    {
        var city = gm.work.city;
        ShopFrame? best = null;
        int bestPrice = int.MaxValue;
        foreach (var frame in Object.FindObjectsOfType<ShopFrame>())
        {
            if (_blacklist.TryGetValue(frame, out var until) && until > now) continue;
            if (gm.SaveData._city.IsObjBuilt(frame.objID) || frame.useCoin > city.coin) continue;
            if (frame.useCoin < bestPrice) { bestPrice = frame.useCoin; best = frame; }
        }
        if (best is not null) return best;
        if (now - _arrivedInTown < LeaveAfterSeconds) return null;
        return Object.FindObjectOfType<StageFrame>();
    }

    /// <summary>Along the street in front of the goal, via the main street when the goal lies on another street.</summary>
    private void PlanRoute(Vector3 from, Component? goal)
    {
        _route.Clear();
        _bestDistance = float.MaxValue;
        _progressAt = Time.time;
        if (goal is null) return;
        var to = goal.transform.position;
        float streetZ = goal is ShopFrame ? to.Z - StreetBeforeFrame : to.Z;
        if (MathF.Abs(from.Z - streetZ) > 1f)
        {
            _route.Add(new Vector3(MainStreetX, 0f, from.Z));
            _route.Add(new Vector3(MainStreetX, 0f, streetZ));
        }
        _route.Add(new Vector3(to.X, 0f, streetZ));
        _route.Add(new Vector3(to.X, 0f, to.Z));
    }

    private void Walk(CityPlayer walker, float now)
    {
        var at = walker.transform.position;
        while (_route.Count > 0 && Flat(_route[0] - at).Length() < Arrived)
        {
            _route.RemoveAt(0);
            _bestDistance = float.MaxValue;
        }
        if (_route.Count == 0) { ReleaseHold(); return; }
        float distance = Flat(_route[0] - at).Length();
        if (distance < _bestDistance - 0.05f)
        {
            _bestDistance = distance;
            _progressAt = now;
        }
        else if (now - _progressAt > StuckSeconds && _goal is not null)
        {
            AutoplayBot.DropStale(_blacklist, now);
            _blacklist[_goal] = now + 15f;   // something stands in the way: try another goal for a while
            _goal = null;
            _route.Clear();
            ReleaseHold();
            return;
        }

        if (!_held)
        {
            Pointer.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.55f));
            _held = true;
            return;
        }
        // the camera looks along +z: dragging right walks +x, dragging up walks +z
        var d = Flat(_route[0] - at) / distance;
        var next = Pointer.Position + d * PixelsPerFrame;
        if (next.X < EdgeMargin || next.X > Screen.width - EdgeMargin || next.Y < Screen.height * 0.35f || next.Y > Screen.height - 2f * EdgeMargin)
        {
            ReleaseHold();   // out of room: lift the finger, it goes down again in the middle
            return;
        }
        Pointer.MoveTo(next);
    }

    /// <summary>Presses a button (released in the next frame); false while the finger must be lifted first.</summary>
    private bool Click(GameObject button)
    {
        if (button.transform is not RectTransform rt || !rt.isLaidOut) return false;
        if (LiftFirst()) return false;
        Pointer.Press(rt.screenCenter);
        _clickPending = true;
        return true;
    }

    /// <summary>A new press needs a frame with the finger up first; true when this frame is that one.</summary>
    private bool LiftFirst()
    {
        if (!_held) return false;
        ReleaseHold();
        return true;
    }

    private void ReleaseHold()
    {
        if (!_held) return;
        Pointer.Release();
        _held = false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
