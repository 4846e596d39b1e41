using HoleTown.Engine;
using HoleTown.Platform;

namespace HoleTown.Game.Bot;

/// <summary>
/// Plays the stages as a person does, through the same pointer a finger uses. It sees only what the camera
/// shows (the live camera, every look); it acts 150–250 ms after it looked; it changes the lever at most five
/// times a second; it sweeps through groups of objects that fit at full lever, aiming a little off; it remembers
/// where it saw objects that went out of view. Before a try it buys the upgrades it can afford (hole size
/// first, then time, then the coin bonus), during a try it uses the items it holds, and it takes the revive
/// and the reward whenever a video is ready. Its choices come from a random source of its own, seeded, so
/// that a run repeats and the game's own random draws stay as they are.
/// </summary>
public sealed class PlayerBot
{
    private const float ReactionMin = 0.15f, ReactionMax = 0.25f;
    /// <summary>The finger changes the lever at most this often.</summary>
    private const float LeverChangeSeconds = 0.2f;
    /// <summary>The aim is off by up to this many degrees either way.</summary>
    private const float AimErrorDegrees = 8f;
    /// <summary>Seconds a person looks at a panel or an offer before pressing.</summary>
    private const float ThinkMin = 0.6f, ThinkMax = 1.2f;
    /// <summary>A goal that has swallowed nothing for this long is given up for a while.</summary>
    private const float StuckSeconds = 3f, ForgetSeconds = 6f;
    private const float EdgeMargin = 60f;

    private readonly GameHost _host;
    private readonly BotHand _hand;
    private readonly uint _seed;
    private int _draws;
    private readonly List<SeenObject> _seen = new();
    private readonly Dictionary<DropdNumber, Vector2> _remembered = new();
    private readonly Dictionary<DropdNumber, float> _givenUp = new();
    private readonly List<DropdNumber> _dropped = new();
    private UIIOPart? _hud;
    private float _nextPress;
    private bool _held;
    private Vector2? _plannedLever;
    private float _actAt = float.MaxValue, _nextLook, _lastLeverChange = -1f;
    private SweepGoal? _goal;
    private float _lastProgress, _nearSince = -1f;
    private int _lastDropped = -1;
    private float _nextItem;

    public PlayerBot(GameHost host, int seed = 1)
    {
        _host = host;
        _seed = (uint)seed * 0x9E3779B9u ^ 0x5bd1e995u;
        _hand = new BotHand(host, ThinkMax);
        host.UseScriptedPointer = true;
        host.FrameStarting += Tick;
    }

    private ScriptedPointer Pointer => _host.Pointer;

    /// <summary>Lever changes made, upgrades bought, items used and offers taken, for tests and reports.</summary>
    public int LeverChanges { get; private set; }
    public int UpgradesBought { get; private set; }
    public int ItemsUsed { get; private set; }
    public int Revived => _hand.Revived;
    public int RewardsWatched => _hand.RewardsWatched;

    /// <summary>The objects seen at the last look, for tests.</summary>
    public IReadOnlyList<SeenObject> LastSeen => _seen;

    private void Tick(GameHost host)
    {
        if (_hand.FinishClick()) return;
        var gm = GameManager.Find();
        if (gm is null) return;
        if (AdMediation.Agent.isShowingVideo) Lift();
        if (_hand.CloseVideo()) return;
        var io = gm.work.io;
        switch (io.state)
        {
            case IoPartState.WaitingStart:
                Lift();
                BeforeStart(gm);
                break;
            case IoPartState.Play:
                if (!UseItem(gm)) Steer(gm);
                break;
            case IoPartState.TimeupRevive:
                Lift();
                _hand.AnswerRevive(BotAnswer.Accept);
                break;
            case IoPartState.ResultEvent:
                Lift();
                _hand.AnswerReward(gm, BotAnswer.Accept);
                break;
            default:
                Lift();
                break;
        }
    }

    /// <summary>On the pre-start panel: the upgrades it can afford, the most helpful first, then START.</summary>
    private void BeforeStart(GameManager gm)
    {
        var hud = Object.FindObjectOfType<UIIOPart>();
        if (hud is null) return;
        float now = Time.realtimeSinceStartup;
        if (!ReferenceEquals(hud, _hud))
        {
            // a stage scene arrived: a fresh try, and a moment to look at the panel
            _hud = hud;
            _nextPress = now + Draw(ThinkMin, ThinkMax);
            _remembered.Clear();
            _givenUp.Clear();
            _goal = null;
            _plannedLever = null;
            _actAt = float.MaxValue;
            _lastDropped = -1;
            _nearSince = -1f;
        }
        if (now < _nextPress) return;
        var upgrade = hud.checkBuyHoleLevel() == UIIOPart.BuyStat.Enable ? hud.SizePanel
            : hud.checkBuyTimeLevel() == UIIOPart.BuyStat.Enable ? hud.TimePanel
            : hud.checkBuyCoinLevel() == UIIOPart.BuyStat.Enable ? hud.CoinPanel
            : null;
        if (upgrade is { activeInHierarchy: true } && _hand.Click(upgrade))
        {
            UpgradesBought++;
            _nextPress = now + Draw(0.3f, 0.7f);
            return;
        }
        if (hud.StartButton is { activeInHierarchy: true } start && _hand.Click(start))
            _nextPress = float.MaxValue;
    }

    /// <summary>
    /// Uses an item it holds when it helps: the speed-up early, the size-up when what is left looks too big,
    /// the extra time when the time is nearly out. True when this frame went to the item bar.
    /// </summary>
    private bool UseItem(GameManager gm)
    {
        var io = gm.work.io;
        float now = Time.time;
        if (now < _nextItem || _hud?.ItemMenu is not { } menu) return false;
        ItemMenu.GemItemID? use = null;
        if (io.itemTime > 0 && io.timer < 5f && io.dropItems < io.allItems) use = ItemMenu.GemItemID.Time;
        else if (io.itemSpeed > 0 && io.spSpeedUpCount == 0 && io.limitTime - io.timer > 1f) use = ItemMenu.GemItemID.Speed;
        else if (io.itemSize > 0 && io.spSizeLevelUp == 0 && _seen.Count > 0 && FitShare() < 0.5f) use = ItemMenu.GemItemID.Size;
        if (use is null) return false;
        var button = menu.UseButton(use.Value);
        if (!BotHand.Ready(button)) return false;
        if (_held)
        {
            Lift();   // one finger: off the ground first, onto the button in the next frame
            return true;
        }
        _hand.Click(button!.gameObject);
        ItemsUsed++;
        _nextItem = now + 1.5f;
        return true;
    }

    private float FitShare()
    {
        int fits = 0;
        foreach (var s in _seen) if (s.Fits) fits++;
        return fits / (float)_seen.Count;
    }

    private void Steer(GameManager gm)
    {
        var io = gm.work.io;
        var hole = io.transHole;
        var move = Object.FindObjectOfType<HoleMove>();
        var camera = Camera.main;
        if (hole == null || move is null || camera is null) return;
        float now = Time.time;
        if (_lastDropped < 0) { _lastDropped = io.dropItems; _lastProgress = now; _nextLook = now + Draw(ReactionMin, ReactionMax); }
        if (io.dropItems > _lastDropped) { _lastDropped = io.dropItems; _lastProgress = now; }

        if (now >= _nextLook)
        {
            Look(camera, hole!, now);
            _plannedLever = Plan(hole!, move, now);
            _actAt = MathF.Max(now + Draw(ReactionMin, ReactionMax), _lastLeverChange + LeverChangeSeconds);
            _nextLook = _actAt + 0.01f;
        }
        if (now < _actAt || _plannedLever is not { } lever) return;
        _actAt = float.MaxValue;
        if (lever == Vector2.Zero)
        {
            Lift();
            return;
        }
        if (!_held)
        {
            Pointer.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f));
            _held = true;
            _actAt = now;   // the drag follows in the next frame
            return;
        }
        if (now < _lastLeverChange + LeverChangeSeconds)
        {
            _actAt = _lastLeverChange + LeverChangeSeconds;   // a finger put down again keeps the pace too
            return;
        }
        var delta = new Vector2(lever.X - move.vec.X, lever.Y - move.vec.Z) * move.DragPixelsPerLever;
        var next = Pointer.Position + delta;
        if (next.X < EdgeMargin || next.X > Screen.width - EdgeMargin || next.Y < EdgeMargin || next.Y > Screen.height - EdgeMargin)
        {
            Lift();   // out of room: lift the finger and put it down again in the middle
            _actAt = now;
            return;
        }
        Pointer.MoveTo(next);
        _lastLeverChange = now;
        LeverChanges++;
    }

    /// <summary>What the camera shows now: the objects in its view, and memory of those that went out of it.</summary>
    private void Look(Camera camera, Transform hole, float now)
    {
        _seen.Clear();
        _dropped.Clear();
        float holeSize = hole.localScale.X;
        foreach (var d in Object.FindObjectsOfType<DropdNumber>())
        {
            if (d.state != DropdNumber.State.Play || !d.gameObject.activeInHierarchy) continue;
            var p = d.transform.position;
            if (p.Y < -0.1f) continue;   // already going down
            var v = camera.WorldToViewportPoint(p);
            var at = new Vector2(p.X, p.Z);
            if (v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) _remembered[d] = at;
            else if (!_remembered.TryGetValue(d, out at)) continue;
            if (_givenUp.TryGetValue(d, out var until) && until > now) continue;
            _seen.Add(new SeenObject(at, Footprint.Of(d) <= holeSize * 0.95f));
        }
        foreach (var d in _remembered.Keys)
            if (d == null || d.state != DropdNumber.State.Play) _dropped.Add(d!);
        foreach (var d in _dropped) _remembered.Remove(d);
    }

    /// <summary>The lever the finger will set: full toward the best group, a few degrees off; zero when there is nothing to go for.</summary>
    private Vector2? Plan(Transform hole, HoleMove move, float now)
    {
        var holeAt = new Vector2(hole.position.X, hole.position.Z);
        float holeSize = hole.localScale.X;
        // at a goal for a while and nothing goes down: something wedged there; try the others for a while
        if (_goal is { } was && Vector2.Distance(was.At, holeAt) < MathF.Max(1f, holeSize))
        {
            if (_nearSince < 0f || _lastProgress > _nearSince) _nearSince = now;
            if (now - _nearSince > StuckSeconds && OthersFit(was.At, holeSize))
            {
                GiveUpAround(was.At, MathF.Max(1.2f, holeSize * 1.5f), now + ForgetSeconds);
                _nearSince = -1f;
                Look(Camera.main!, hole, now);
            }
        }
        else _nearSince = -1f;
        var goal = PlayerAim.Choose(_seen, holeAt, holeSize);
        if (goal is null)
        {
            // nothing that fits: push into the nearest object seen, it may free something
            float best = float.MaxValue;
            foreach (var s in _seen)
            {
                float d = Vector2.DistanceSquared(s.At, holeAt);
                if (d < best) { best = d; goal = new SweepGoal(s.At, 1, 0f); }
            }
        }
        _goal = goal;
        if (goal is null) return Vector2.Zero;
        var to = goal.Value.At - holeAt;
        float distance = to.Length();
        if (distance < 1e-3f) return move.vec.Length() > 0f ? new Vector2(move.vec.X, move.vec.Z) : Vector2.Zero;
        float error = Draw(-AimErrorDegrees, AimErrorDegrees) * Mathf.Deg2Rad;
        var dir = to / distance;
        var aimed = new Vector2(dir.X * MathF.Cos(error) - dir.Y * MathF.Sin(error), dir.X * MathF.Sin(error) + dir.Y * MathF.Cos(error));
        return aimed * move.MaxLever * PlayerAim.LeverShare(goal.Value, distance, holeSize);
    }

    /// <summary>Whether something that fits is seen away from a goal.</summary>
    private bool OthersFit(Vector2 at, float holeSize)
    {
        float radius = MathF.Max(1.2f, holeSize * 1.5f);
        foreach (var o in _seen)
            if (o.Fits && Vector2.Distance(o.At, at) > radius) return true;
        return false;
    }

    private void GiveUpAround(Vector2 at, float radius, float until)
    {
        foreach (var (d, p) in _remembered)
            if (Vector2.Distance(p, at) <= radius) _givenUp[d] = until;
    }

    private void Lift()
    {
        if (!_held) return;
        Pointer.Release();
        _held = false;
    }

    /// <summary>A draw from the bot's own random source: a 32-bit hash of its seed and a running count.</summary>
    private float Draw(float min, float max)
    {
        uint h = _seed ^ ((uint)++_draws * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x85EBCA6Bu;
        h ^= h >> 13; h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return min + (max - min) * (h / (float)uint.MaxValue);
    }
}
