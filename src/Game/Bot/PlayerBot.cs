using HoleTown.Platform;

namespace HoleTown.Game.Bot;

/// <summary>
/// Plays the stages as a person does, through the same pointer a finger uses, within a person's limits. It
/// sees only what the screen shows now between the HUD's bands, and forgets what has been out of view for a
/// few seconds; it judges what fits by how wide a thing looks on the screen beside the hole's ring, with a
/// person's error either way; it acts 200–300 ms after it looked and changes the lever at most five times a
/// second. It steers by where it puts its finger: a drag from the touch point toward the goal as it looks on
/// the screen, a little past full lever, landing a few pixels and degrees off; the lever it goes by is the one
/// it believes that drag set, never the game's. When nothing that fits is in view it drives toward the parts
/// of the stage it has not seen lately. Before a try it buys the upgrades it can afford (hole size first, then
/// time, then the coin bonus), during a try it uses the items it holds, and it takes the revive and the reward
/// whenever a video is ready. Its choices come from a random source of its own, seeded, so that a run repeats
/// and the game's own random draws stay as they are.
/// </summary>
public sealed class PlayerBot
{
    private const float ReactionMin = 0.2f, ReactionMax = 0.3f;
    /// <summary>The finger changes the lever at most this often.</summary>
    private const float LeverChangeSeconds = 0.2f;
    /// <summary>A drag lands off by up to this many degrees and this many pixels either way.</summary>
    private const float AimErrorDegrees = 6f, DragErrorPixels = 3f;
    /// <summary>A full lever is dragged this much past the full length, to be sure of it.</summary>
    private const float FullDragShare = 1.15f;
    /// <summary>A new heading within this many degrees of the lever's leaves the finger where it is.</summary>
    private const float SameHeadingDegrees = 8f;
    /// <summary>Shares of the screen's height the HUD covers at the top and at the bottom: nothing under them is seen.</summary>
    private const float TopBand = 0.1f, BottomBand = 0.17f;
    /// <summary>Seconds out of view after which an object seen is forgotten.</summary>
    private const float MemorySeconds = 4f;
    /// <summary>
    /// A thing looks as if it fits when it looks at most this share of the hole's width on the screen; each
    /// object's look is off by up to <see cref="FitError"/> either way, so that near the edge some that do not
    /// fit are tried and some that do are passed by.
    /// </summary>
    private const float FitLooks = 0.85f, FitError = 0.12f;
    /// <summary>The side of the squares of ground the model keeps track of having seen, for looking around.</summary>
    private const float LookCell = 2f;
    /// <summary>Seconds a person looks at a panel or an offer before pressing.</summary>
    private const float ThinkMin = 0.6f, ThinkMax = 1.2f;
    /// <summary>A goal that has swallowed nothing for this long is given up for a while.</summary>
    private const float StuckSeconds = 3f, ForgetSeconds = 6f;
    private const float EdgeMargin = 60f;

    private readonly GameHost _host;
    private readonly BotHand _hand;
    private readonly uint _seed;
    private uint _stream;
    private int _draws;
    private readonly Dictionary<string, int> _arrivals = new();
    private readonly List<SeenObject> _seen = new();
    private readonly Dictionary<DropdNumber, Sighting> _remembered = new();
    private readonly Dictionary<DropdNumber, float> _givenUp = new();
    private readonly List<DropdNumber> _dropped = new();
    private UIIOPart? _hud;
    private EdgeMarkers? _markers;
    private HoleMove? _holeMove;
    private float _nextPress;
    private bool _held;
    private Vector2? _plannedDrag;
    private Vector2 _touch, _believedLever;
    private float _actAt = float.MaxValue, _nextLook, _lastLeverChange = -1f;
    private float[] _cellSeen = [];
    private int _cellsX, _cellsZ;
    private Vector2 _groundHalf;
    private int _lookCell = -1;
    private SweepGoal? _goal;
    private float _lastProgress, _nearSince = -1f;
    private int _lastDropped = -1;
    private float _nextItem;

    public PlayerBot(GameHost host, int seed = 1)
    {
        _host = host;
        _seed = (uint)seed * 0x9E3779B9u ^ 0x5bd1e995u;
        _stream = _seed;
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

    /// <summary>The objects seen at the last look (in view, or out of it and not forgotten yet), for tests.</summary>
    public IReadOnlyList<SeenObject> LastSeen => _seen;

    /// <summary>The lever the model believes its finger set, in lever units, for tests.</summary>
    public Vector2 BelievedLever => _believedLever;

    /// <summary>Looks at which the hole was driven toward ground not seen lately, for tests and reports.</summary>
    public int LooksAround { get; private set; }

    private void Tick(GameHost host)
    {
        if (_hand.FinishClick()) return;
        // the stage it played has gone (to the town, the title or the next stage): what it saw there goes too,
        // or the memory would keep that scene's objects alive
        if (_hud is not null && _hud == null) ForgetStage();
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

    private void ForgetStage()
    {
        _hud = null;
        _markers = null;
        _holeMove = null;
        _remembered.Clear();
        _givenUp.Clear();
        _dropped.Clear();
        _seen.Clear();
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
            ForgetStage();
            StartStream(SceneManager.GetActiveScene().name);
            _hud = hud;
            _markers = hud.GetComponentInChildren<EdgeMarkers>();
            _nextPress = now + Draw(ThinkMin, ThinkMax);
            _goal = null;
            _plannedDrag = null;
            _believedLever = Vector2.Zero;
            _cellSeen = [];
            _lookCell = -1;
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

    /// <summary>The stage's steering, found once a stage.</summary>
    private HoleMove? HoleMoveNow() => _holeMove != null ? _holeMove : (_holeMove = Object.FindObjectOfType<HoleMove>());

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
        var move = HoleMoveNow();
        var camera = Camera.main;
        if (hole == null || move is null || camera is null) return;
        float now = Time.time;
        if (_lastDropped < 0)
        {
            _lastDropped = io.dropItems;
            _lastProgress = now;
            _nextLook = now + Draw(ReactionMin, ReactionMax);
            StartLookCells();
        }
        if (io.dropItems > _lastDropped) { _lastDropped = io.dropItems; _lastProgress = now; }

        if (now >= _nextLook)
        {
            Look(camera, hole!, now);
            _plannedDrag = Plan(camera, hole!, now);
            _actAt = MathF.Max(now + Draw(ReactionMin, ReactionMax), _lastLeverChange + LeverChangeSeconds);
            _nextLook = _actAt + 0.01f;
        }
        if (now < _actAt || _plannedDrag is not { } drag) return;
        _actAt = float.MaxValue;
        if (drag == Vector2.Zero)
        {
            Lift();
            return;
        }
        if (!_held)
        {
            _touch = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
            Pointer.Press(_touch);
            _held = true;
            _believedLever = Vector2.Zero;
            _actAt = now;   // the drag follows in the next frame
            return;
        }
        if (now < _lastLeverChange + LeverChangeSeconds)
        {
            _actAt = _lastLeverChange + LeverChangeSeconds;   // a finger put down again keeps the pace too
            return;
        }
        float perLever = move.DragPixelsPerLever;
        float full = move.MaxLever;
        // a heading close to the lever it believes it holds, at the same strength: the finger stays
        var want = drag / perLever;
        float wantLength = want.Length(), believed = _believedLever.Length();
        if (believed > 0f && MathF.Abs(MathF.Min(wantLength, full) - believed) < 0.1f * full
            && Vector2.Dot(want, _believedLever) > MathF.Cos(SameHeadingDegrees * Mathf.Deg2Rad) * wantLength * believed)
            return;
        // where the finger lands: a few degrees and pixels off the drag it meant
        var landed = Rotate(drag, Draw(-AimErrorDegrees, AimErrorDegrees) * Mathf.Deg2Rad)
            + new Vector2(Draw(-DragErrorPixels, DragErrorPixels), Draw(-DragErrorPixels, DragErrorPixels));
        var next = _touch + landed;
        if (next.X < EdgeMargin || next.X > Screen.width - EdgeMargin || next.Y < EdgeMargin || next.Y > Screen.height - EdgeMargin)
        {
            Lift();   // out of room: lift the finger and put it down again in the middle
            _actAt = now;
            return;
        }
        Pointer.MoveTo(next);
        // the lever it believes it set: the drag from the touch point in lever units, cut at full
        _believedLever = landed / perLever;
        if (_believedLever.Length() > full) _believedLever *= full / _believedLever.Length();
        _lastLeverChange = now;
        LeverChanges++;
    }

    /// <summary>
    /// What the screen shows now between the HUD's bands, and what it showed in the last few seconds: where the
    /// objects stand, and whether each looks as if it fits. The squares of ground in view are marked as seen.
    /// </summary>
    private void Look(Camera camera, Transform hole, float now)
    {
        _seen.Clear();
        _dropped.Clear();
        var holeAt = hole.position;
        // the ring on the screen: its width across and its height up the screen
        float r = hole.localScale.X * 0.5f;
        float ringWide = Distance(camera, holeAt - new Vector3(r, 0f, 0f), holeAt + new Vector3(r, 0f, 0f));
        float ringHigh = Distance(camera, holeAt - new Vector3(0f, 0f, r), holeAt + new Vector3(0f, 0f, r));
        // the stage's objects as they counted themselves in: no search of the scene
        foreach (var d in GameManager.Find()!.work.io.placedItems)
        {
            if (d == null || d.state != DropdNumber.State.Play || !d.gameObject.activeInHierarchy) continue;
            var p = d.transform.position;
            if (p.Y < -0.1f) continue;   // already going down
            var at = new Vector2(p.X, p.Z);
            Sighting sighting;
            if (InView(camera, p))
            {
                float bias = _remembered.TryGetValue(d, out var known) ? known.Bias : Draw(-FitError, FitError);
                float looks = LooksWide(camera, d, ringWide, ringHigh);
                sighting = new Sighting(at, now, bias, looks <= FitLooks + bias);
                _remembered[d] = sighting;
            }
            else if (!_remembered.TryGetValue(d, out sighting) || now - sighting.Seen > MemorySeconds) continue;
            if (_givenUp.TryGetValue(d, out var until) && until > now) continue;
            _seen.Add(new SeenObject(sighting.At, sighting.Fits));
        }
        foreach (var (d, s) in _remembered)
            if (d == null || d.state != DropdNumber.State.Play || now - s.Seen > MemorySeconds) _dropped.Add(d!);
        foreach (var d in _dropped) _remembered.Remove(d);
        _dropped.Clear();   // holds nothing of a stage past the look
        for (int i = 0; i < _cellSeen.Length; i++)
            if (InView(camera, CellMiddle(i))) _cellSeen[i] = now;
    }

    /// <summary>
    /// The drag the finger will make from the touch point, in screen pixels: full lever toward the best group
    /// as it looks on the screen; else toward an edge marker or ground not seen lately; zero when the hole is
    /// not on the screen or there is nothing to go for.
    /// </summary>
    private Vector2? Plan(Camera camera, Transform hole, float now)
    {
        var move = HoleMoveNow()!;
        var holeAt = new Vector2(hole.position.X, hole.position.Z);
        float holeSize = hole.localScale.X;
        if (!InView(camera, hole.position)) return Vector2.Zero;   // it steers what it sees
        // at a goal for a while and nothing goes down: something wedged there; try the others for a while
        if (_goal is { } was && Vector2.Distance(was.At, holeAt) < MathF.Max(1f, holeSize))
        {
            if (_nearSince < 0f || _lastProgress > _nearSince) _nearSince = now;
            if (now - _nearSince > StuckSeconds)
            {
                GiveUpAround(was.At, MathF.Max(1.2f, holeSize * 1.5f), now + ForgetSeconds);
                _nearSince = -1f;
                Look(camera, hole, now);
            }
        }
        else _nearSince = -1f;
        var goal = PlayerAim.Choose(_seen, holeAt, holeSize);
        if (goal is null)
        {
            if (MarkerSeen(out var marker))
            {
                _goal = null;
                return TowardOnScreen(camera.WorldToScreenPoint(hole.position), marker, move);
            }
            if (LookAround(holeAt, now) is { } ground)
            {
                _goal = null;
                LooksAround++;
                return Toward(camera, hole.position, ground, move, 1f);
            }
            // everything seen lately and nothing looks as if it fits: push into the nearest, it may go or free something
            float best = float.MaxValue;
            foreach (var s in _seen)
            {
                float d = Vector2.DistanceSquared(s.At, holeAt);
                if (d < best) { best = d; goal = new SweepGoal(s.At, 1, 0f); }
            }
        }
        _goal = goal;
        if (goal is null) return Vector2.Zero;
        float distance = Vector2.Distance(goal.Value.At, holeAt);
        if (distance < 1e-3f) return _believedLever == Vector2.Zero ? Vector2.Zero : _believedLever * move.DragPixelsPerLever;
        return Toward(camera, hole.position, goal.Value.At, move, PlayerAim.LeverShare(goal.Value, distance, holeSize));
    }

    /// <summary>The drag toward a ground point as it looks on the screen from the hole, at a share of the full lever.</summary>
    private static Vector2 Toward(Camera camera, Vector3 hole, Vector2 ground, HoleMove move, float share)
    {
        var from = camera.WorldToScreenPoint(hole);
        var to = camera.WorldToScreenPoint(new Vector3(ground.X, 0f, ground.Y));
        var dir = to.Z > 0f ? new Vector2(to.X - from.X, to.Y - from.Y) : new Vector2(ground.X - hole.X, ground.Y - hole.Z);
        float length = dir.Length();
        if (length < 1e-3f) return Vector2.Zero;
        float reach = move.MaxLever * move.DragPixelsPerLever * (share >= 1f ? FullDragShare : share);
        return dir / length * reach;
    }

    /// <summary>
    /// Where the edge marker a person would follow stands on the screen, when one shows: the stage HUD's markers
    /// point at what fits off screen, and a person drives toward the most visible one (the most objects among
    /// equals). A marker still fading in is not seen yet.
    /// </summary>
    private bool MarkerSeen(out Vector2 screenAt)
    {
        screenAt = default;
        if (_markers == null) return false;
        float bestAlpha = 0.5f;
        int bestCount = 0;
        bool found = false;
        for (int i = 0; i < _markers.markerCount; i++)
        {
            var (rect, alpha, count) = _markers.Marker(i);
            if (!rect.gameObject.activeInHierarchy || !rect.isLaidOut) continue;
            if (alpha < bestAlpha || (alpha == bestAlpha && count <= bestCount)) continue;
            (bestAlpha, bestCount, screenAt, found) = (alpha, count, rect.screenCenter, true);
        }
        return found;
    }

    /// <summary>A full drag from the hole's place on the screen toward a point on the screen.</summary>
    private static Vector2 TowardOnScreen(Vector3 hole, Vector2 to, HoleMove move)
    {
        var dir = to - new Vector2(hole.X, hole.Y);
        float length = dir.Length();
        if (length < 1e-3f) return Vector2.Zero;
        return dir / length * move.MaxLever * move.DragPixelsPerLever * FullDragShare;
    }

    /// <summary>The middle of the square of ground best to look at: long unseen and not far; null when all were seen just now.</summary>
    private Vector2? LookAround(Vector2 holeAt, float now)
    {
        if (_cellSeen.Length == 0) return null;
        if (_lookCell >= 0 && _cellSeen[_lookCell] < now - 0.5f) return Flat(CellMiddle(_lookCell));
        int best = -1;
        float bestScore = 0f;
        for (int i = 0; i < _cellSeen.Length; i++)
        {
            float unseen = MathF.Min(now - _cellSeen[i], 30f);
            if (unseen < 3f) continue;
            float score = unseen / (Vector2.Distance(Flat(CellMiddle(i)), holeAt) + 3f);
            if (score > bestScore) { bestScore = score; best = i; }
        }
        _lookCell = best;
        return best < 0 ? null : Flat(CellMiddle(best));
    }

    /// <summary>A try starts: the ground in squares, none seen yet.</summary>
    private void StartLookCells()
    {
        var builder = Object.FindObjectOfType<HoleColliderBuilder>();
        _lookCell = -1;
        if (builder is null) { _cellSeen = []; return; }
        var size = builder.GetGroundSize();
        _groundHalf = size * 0.5f;
        _cellsX = Math.Max(1, (int)MathF.Round(size.X / LookCell));
        _cellsZ = Math.Max(1, (int)MathF.Round(size.Y / LookCell));
        _cellSeen = new float[_cellsX * _cellsZ];
        Array.Fill(_cellSeen, -30f);
    }

    private Vector3 CellMiddle(int i)
    {
        float x = -_groundHalf.X + (i % _cellsX + 0.5f) * (2f * _groundHalf.X / _cellsX);
        float z = -_groundHalf.Y + (i / _cellsX + 0.5f) * (2f * _groundHalf.Y / _cellsZ);
        return new Vector3(x, 0f, z);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Whether a world point shows on the screen between the HUD's bands.</summary>
    private static bool InView(Camera camera, Vector3 p)
    {
        var v = camera.WorldToViewportPoint(p);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= BottomBand && v.Y <= 1f - TopBand;
    }

    /// <summary>
    /// How wide an object looks beside the hole's ring on the screen: the larger of its width across and its
    /// depth up the screen, each as a share of the ring's, from the corners of its plan on the ground.
    /// </summary>
    private static float LooksWide(Camera camera, DropdNumber d, float ringWide, float ringHigh)
    {
        var t = d.transform;
        var p = t.position;
        var scale = t.lossyScale;
        Vector2 half, middle;
        if (d.GetComponent<BoxCollider>() is { } box)
        {
            half = new Vector2(box.size.X * scale.X, box.size.Z * scale.Z) * 0.5f;
            middle = new Vector2(box.center.X * scale.X, box.center.Z * scale.Z);
        }
        else
        {
            float r = Footprint.Of(d) * 0.5f;
            half = new Vector2(r, r);
            middle = Vector2.Zero;
        }
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var local = new Vector3(middle.X + ((c & 1) == 0 ? -half.X : half.X), 0f, middle.Y + ((c & 2) == 0 ? -half.Y : half.Y));
            var s = camera.WorldToScreenPoint(p + Vector3.Transform(local, t.rotation) with { Y = 0f });
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return MathF.Max((maxX - minX) / MathF.Max(1f, ringWide), (maxY - minY) / MathF.Max(1f, ringHigh));
    }

    private static float Distance(Camera camera, Vector3 a, Vector3 b)
    {
        var sa = camera.WorldToScreenPoint(a);
        var sb = camera.WorldToScreenPoint(b);
        return new Vector2(sb.X - sa.X, sb.Y - sa.Y).Length();
    }

    private static Vector2 Rotate(Vector2 v, float angle) =>
        new(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));

    private void GiveUpAround(Vector2 at, float radius, float until)
    {
        foreach (var (d, s) in _remembered)
            if (Vector2.Distance(s.At, at) <= radius) _givenUp[d] = until;
    }

    private void Lift()
    {
        if (!_held) return;
        Pointer.Release();
        _held = false;
    }

    /// <summary>
    /// Each try of a stage draws from a stream of its own, from the seed, the stage's name and the how-manieth
    /// try of it this is: a change to one stage leaves the draws of every other as they were.
    /// </summary>
    private void StartStream(string stage)
    {
        int arrival = _arrivals.GetValueOrDefault(stage) + 1;
        _arrivals[stage] = arrival;
        uint h = 2166136261u;
        foreach (char c in stage) h = (h ^ c) * 16777619u;
        _stream = _seed ^ h ^ ((uint)arrival * 0x85EBCA6Bu);
        _draws = 0;
    }

    /// <summary>A draw from the bot's own random source: a 32-bit hash of the try's stream and a running count.</summary>
    private float Draw(float min, float max)
    {
        uint h = _stream ^ ((uint)++_draws * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x85EBCA6Bu;
        h ^= h >> 13; h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return min + (max - min) * (h / (float)uint.MaxValue);
    }
}

/// <summary>An object as last seen: where, when, how far off the model's eye is for it, and whether it looked as if it fits.</summary>
internal readonly record struct Sighting(Vector2 At, float Seen, float Bias, bool Fits);
