using HoleTown.Engine;
using HoleTown.Platform;

namespace HoleTown.Game.Bot;

/// <summary>What the bot answers to the revive offer and the reward panel.</summary>
public enum BotAnswer { Accept, Decline }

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
    /// <summary>How long it waits for a video to become ready before it declines the reward.</summary>
    private const float WaitForVideoSeconds = 2.5f;

    private readonly GameHost _host;
    private readonly Dictionary<DropdNumber, float> _blacklist = new();
    private bool _clickPending;
    private bool _held;
    private DropdNumber? _target;
    private float _targetSince;
    private float _nextChoice;
    private object? _offer;
    private float _offerSince;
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
    public int Revived { get; private set; }
    public int RevivesDeclined { get; private set; }
    public int RewardsWatched { get; private set; }
    public int RewardsDeclined { get; private set; }
    public int VideosClosed { get; private set; }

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
        if (_clickPending)
        {
            // a click is a press in one frame and a release in the next
            Pointer.Release();
            _clickPending = false;
            return;
        }
        var gmObject = GameObject.Find(GameManager.ObjectName);
        var gm = gmObject?.GetComponent<GameManager>();
        if (gm is null) return;
        if (CloseVideo()) return;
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
                AnswerRevive();
                break;
            case IoPartState.ResultEvent:
                ReleaseHold();
                AnswerReward(gm);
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

    private void Click(GameObject button)
    {
        if (button.transform is not RectTransform rt || !rt.isLaidOut) return;
        Pointer.Press(rt.screenCenter);
        _clickPending = true;
    }

    /// <summary>Presses the video screen's close button once the video has played; true while a video is on the screen.</summary>
    private bool CloseVideo()
    {
        var agent = AdMediation.Agent;
        if (!agent.isShowingVideo) return false;
        ReleaseHold();
        if (agent.videoRemaining <= 0f && agent.videoOverlay?.closeButton is { } close && Seen(close, out _))
        {
            Click(close.gameObject);
            VideosClosed++;
        }
        return true;
    }

    /// <summary>Whether an offer's button is on the screen, and for how long (real seconds) its offer has been.</summary>
    private bool Seen(Button? button, out float seconds)
    {
        seconds = 0f;
        if (button is null || !button || !button.gameObject.activeInHierarchy || button.transform is not RectTransform { isLaidOut: true }) return false;
        var offer = button.transform.parent;
        if (!ReferenceEquals(offer, _offer))
        {
            _offer = offer;
            _offerSince = Time.realtimeSinceStartup;
        }
        seconds = Time.realtimeSinceStartup - _offerSince;
        return true;
    }

    private void AnswerRevive()
    {
        var ui = Object.FindObjectOfType<ReviveUI>();
        if (ui is null || !Seen(ui.reviveButton, out var seen) || seen < ThinkSeconds) return;
        if (ReviveAnswer == BotAnswer.Accept && ui.reviveButton!.IsInteractable())
        {
            Click(ui.reviveButton.gameObject);
            Revived++;
        }
        else if (ui.noThanksButton is { } no)
        {
            Click(no.gameObject);
            RevivesDeclined++;
        }
        _offer = null;
    }

    private void AnswerReward(GameManager gm)
    {
        var ui = gm.work.io.uiResult;
        if (ui == null || ui!.ResultReward is not { activeInHierarchy: true }) return;
        if (!Seen(ui.rewardButton, out var seen) || seen < ThinkSeconds) return;
        bool ready = ui.rewardButton!.IsInteractable() && AdMediation.Agent.IsRewardedVideoAvailable();
        if (RewardAnswer == BotAnswer.Accept && ready)
        {
            if (!ArrowOnAim(ui.csReward, gm.work.io.clear)) return;
            Click(ui.rewardButton.gameObject);
            RewardsWatched++;
            _offer = null;
        }
        else if (RewardAnswer == BotAnswer.Decline || seen >= ThinkSeconds + WaitForVideoSeconds)
        {
            if (ui.noThanksButton is not { } no) return;
            Click(no.gameObject);
            RewardsDeclined++;
            _offer = null;
        }
    }

    /// <summary>
    /// Whether the arrow will stand well inside the segment the bot wants when the press lands: gems after a
    /// clear (the next stage starts its coins over), coins after a time-out (they stay for the retry), else the
    /// widest. The click takes effect a frame later, and the arrow moves on for that frame.
    /// </summary>
    private static bool ArrowOnAim(Reward? bar, bool clear)
    {
        if (bar is null || bar.laidOut.Count == 0) return true;
        var wanted = clear ? Reward.RewardItem.Gem : Reward.RewardItem.Coin;
        Reward.RewardItems290? aim = null;
        float start = 0f, aimStart = 0f;
        foreach (var s in bar.laidOut)
        {
            bool good = s.id == wanted;
            bool aimGood = aim?.id == wanted;
            if (aim is null || (good && !aimGood) || (good == aimGood && s.width > aim.width))
            {
                aim = s;
                aimStart = start;
            }
            start += s.width;
        }
        // the release comes a frame after the press and the arrow moves in both frames, 200 bar units a second
        float x = bar.arrowX + bar.arrowDirection * 2f * 200f * Time.unscaledDeltaTime;
        float margin = MathF.Min(8f, aim!.width * 0.25f);
        return x >= aimStart + margin && x <= aimStart + aim.width - margin;
    }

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
        var delta = new Vector2(lever.X - move.vec.X, lever.Y - move.vec.Z);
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
