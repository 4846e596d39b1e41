using HoleTown.Platform;

namespace HoleTown.Game.Bot;

/// <summary>
/// Plays the game through the same pointer a player's finger uses: it waits through the title, presses the
/// start button, then holds the pointer down and drags it so that the hole's lever points at the nearest object
/// that fits the hole. It answers the revive offer and the reward panel with their buttons (watching the video
/// for the reward segment it aims at, or declining when no video is ready) and closes the video's screen once
/// the video has played. Now and then it presses TOWN instead of START (a seeded choice of its own, see
/// <see cref="VisitTown"/>, never straight after a town visit), and the town bot takes over there. It reads the game's state to
/// choose, never to act: every action is a press, a drag or a release.
/// </summary>
public sealed class AutoplayBot
{
    private const float RetargetSeconds = 0.25f;
    private const float GiveUpSeconds = 3.5f;
    private const float BlacklistSeconds = 6f;
    private const float EdgeMargin = 60f;
    /// <summary>How long the bot looks at an offer before it answers, as a player would (real seconds).</summary>
    private const float ThinkSeconds = 0.8f;

    private readonly GameHost _host;
    private readonly BotHand _hand;
    private readonly Dictionary<DropdNumber, float> _blacklist = new();
    private bool _held;
    private DropdNumber? _target;
    private float _targetSince;
    private float _nextChoice;
    private uint _townSeed = 1;
    private UIIOPart? _stageHud;
    private bool _toTown;
    private UIIOPart? _leaving;
    private bool _backFromTown;

    /// <summary>
    /// A bot on the host's pointer. With <paramref name="ads"/> the ad service answers as scripted (no video
    /// screen); without, the bot watches the desktop stand-in's videos and closes them.
    /// </summary>
    public AutoplayBot(GameHost host, AdScript? ads = null, BotAnswer revive = BotAnswer.Accept, BotAnswer reward = BotAnswer.Accept)
    {
        _host = host;
        _hand = new BotHand(host, ThinkSeconds);
        host.UseScriptedPointer = true;
        host.FrameStarting += Tick;
        ReviveAnswer = revive;
        RewardAnswer = reward;
        if (ads is not null)
        {
            host.MakeCurrent();
            AdMediation.Agent.script = ads;
        }
    }

    private ScriptedPointer Pointer => _host.Pointer;

    /// <summary>Objects the bot aimed at and took into the hole, for tests and reports.</summary>
    public int Swallowed { get; private set; }

    public BotAnswer ReviveAnswer { get; set; }

    public BotAnswer RewardAnswer { get; set; }

    /// <summary>Offers answered, by the button pressed, for tests and reports.</summary>
    public int Revived => _hand.Revived;
    public int RevivesDeclined => _hand.RevivesDeclined;
    public int RewardsWatched => _hand.RewardsWatched;
    public int RewardsDeclined => _hand.RewardsDeclined;
    public int VideosClosed => _hand.VideosClosed;

    /// <summary>Stage scenes the bot arrived in, and how often it left one for the town before starting.</summary>
    public int StagesEntered { get; private set; }
    public int TownVisits { get; private set; }

    /// <summary>
    /// One stage arrival in this many, on average, the bot goes to the town before starting (0: never). The
    /// choice is a hash of <paramref name="seed"/> and the number of the arrival, so the game's own random
    /// sequence stays as it is and a run can be replayed.
    /// </summary>
    public void VisitTown(int oneIn, int seed = 1)
    {
        TownOneIn = oneIn;
        _townSeed = (uint)seed;
    }

    public int TownOneIn { get; private set; }

    private void Tick(GameHost host)
    {
        // a click is a press in one frame and a release in the next
        if (_hand.FinishClick()) return;
        var gm = GameManager.Find();
        if (gm is null) return;
        // the pause panel is the player's: the bot lets go and waits until it closes
        if (gm.GetComponent<PauseMenu>() is { isPaused: true })
        {
            Pointer.Release();
            return;
        }
        if (AdMediation.Agent.isShowingVideo) ReleaseHold();
        if (_hand.CloseVideo()) return;
        var io = gm.work.io;
        switch (io.state)
        {
            case IoPartState.WaitingStart:
                ReleaseHold();
                WaitingStart();
                break;
            case IoPartState.Play:
                Steer(gm);
                break;
            case IoPartState.TimeupRevive:
                ReleaseHold();
                _hand.AnswerRevive(ReviveAnswer);
                break;
            case IoPartState.ResultEvent:
                ReleaseHold();
                _hand.AnswerReward(gm, RewardAnswer);
                break;
            default:
                ReleaseHold();
                break;
        }
    }

    /// <summary>On the pre-start panel: START, or once in a while TOWN.</summary>
    private void WaitingStart()
    {
        var hud = Object.FindObjectOfType<UIIOPart>();
        if (hud is null) return;
        if (!ReferenceEquals(hud, _stageHud))
        {
            // a stage scene just arrived: decide once whether this one starts with a walk in the town
            _stageHud = hud;
            StagesEntered++;
            // nothing of the stage before is a target any more; held here, its objects would keep that scene alive
            _blacklist.Clear();
            _target = null;
            _toTown = TownOneIn > 0 && !_backFromTown && Pick(_townSeed, StagesEntered) % (uint)TownOneIn == 0;
            _backFromTown = false;
        }
        if (_toTown)
        {
            var town = Object.FindObjectOfType<TownButton>();
            if (town is null || !town.gameObject.activeInHierarchy || town.transform is not RectTransform { isLaidOut: true }) return;
            Click(town.gameObject);
            TownVisits++;
            // the scene changes a second later; the pre-start panel stays until then and must not be pressed again
            _toTown = false;
            _backFromTown = true;
            _leaving = hud;
            return;
        }
        if (ReferenceEquals(hud, _leaving)) return;
        if (hud.StartButton is { activeInHierarchy: true } start) Click(start);
    }

    /// <summary>A well-mixed number from a seed and a count (the finaliser of a 32-bit hash).</summary>
    private static uint Pick(uint seed, int n)
    {
        uint h = seed ^ ((uint)n * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x85EBCA6Bu;
        h ^= h >> 13; h *= 0xC2B2AE35u;
        return h ^ (h >> 16);
    }

    private void Click(GameObject button) => _hand.Click(button);

    private void ReleaseHold()
    {
        if (!_held) return;
        Pointer.Release();
        _held = false;
    }

    private void Steer(GameManager gm)
    {
        var hole = gm.work.io.transHole;
        var move = Object.FindObjectOfType<HoleMove>();
        if (hole == null || move is null) return;
        float now = Time.time;
        var holePos = hole!.position;
        float holeSize = hole.localScale.X;

        if (_target is not null && (_target == null || _target.state != DropdNumber.State.Play || !_target.gameObject.activeInHierarchy))
        {
            if (_target == null || _target.state != DropdNumber.State.Play) Swallowed++;
            _target = null;
        }
        if (_target is not null && now - _targetSince > GiveUpSeconds)
        {
            DropStale(_blacklist, now);
            _blacklist[_target] = now + BlacklistSeconds;
            _target = null;
        }
        if (_target is null || now >= _nextChoice)
        {
            var choice = Choose(holePos, holeSize, now);
            if (!ReferenceEquals(choice, _target)) _targetSince = now;
            _target = choice;
            _nextChoice = now + RetargetSeconds;
        }
        if (_target is null)
        {
            ReleaseHold();
            return;
        }

        if (!_held)
        {
            Pointer.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f));
            _held = true;
            return;
        }

        var to = _target.transform.position - holePos;
        var flat = new Vector2(to.X, to.Z);
        float distance = flat.Length();
        const float maxLever = 5f;
        // full speed until close, then ease in so the hole stops under the object
        float strength = distance < 1e-4f ? 0f : Mathf.Clamp(distance / 0.6f, 0.25f, 1f) * maxLever;
        var lever = distance < 1e-4f ? Vector2.Zero : flat / distance * strength;
        var delta = new Vector2(lever.X - move.vec.X, lever.Y - move.vec.Z) * move.DragPixelsPerLever;
        var next = Pointer.Position + delta;
        if (next.X < EdgeMargin || next.X > Screen.width - EdgeMargin || next.Y < EdgeMargin || next.Y > Screen.height - EdgeMargin)
        {
            // out of room: lift the finger and put it down again in the middle
            ReleaseHold();
            return;
        }
        Pointer.MoveTo(next);
    }

    /// <summary>
    /// Forgets the entries whose time is up or whose object is gone. A destroyed object held here would keep
    /// its whole scene alive, one scene more with every play of a long run.
    /// </summary>
    internal static void DropStale<T>(Dictionary<T, float> blacklist, float now) where T : Component
    {
        List<T>? stale = null;
        foreach (var (key, until) in blacklist)
            if (until <= now || key == null) (stale ??= new()).Add(key!);
        if (stale is null) return;
        foreach (var key in stale) blacklist.Remove(key);
    }

    /// <summary>The nearest object that fits the hole; when none fits, the nearest of all (pushing it may free it).</summary>
    private DropdNumber? Choose(Vector3 holePos, float holeSize, float now)
    {
        DropdNumber? best = null, bestAny = null;
        float bestDistance = float.MaxValue, bestAnyDistance = float.MaxValue;
        foreach (var d in Object.FindObjectsOfType<DropdNumber>())
        {
            if (d.state != DropdNumber.State.Play) continue;
            if (_blacklist.TryGetValue(d, out var until) && until > now) continue;
            var p = d.transform.position;
            // already falling; one that sank into the rim and stays there is still to be taken
            if (p.Y < -0.1f && (d.GetComponent<Rigidbody>()?.velocity.Y ?? -1f) < -0.05f) continue;
            float dx = p.X - holePos.X, dz = p.Z - holePos.Z;
            float distance = dx * dx + dz * dz;
            if (distance < bestAnyDistance) { bestAnyDistance = distance; bestAny = d; }
            if (Footprint.Of(d) <= holeSize * 0.95f && distance < bestDistance) { bestDistance = distance; best = d; }
        }
        return best ?? bestAny;
    }
}
