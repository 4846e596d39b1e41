using System.Numerics;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Timeline;

/// <summary>Whether a timeline player is running. A stopped player reads as Paused.</summary>
public enum PlayState { Paused, Playing }

/// <summary>What a timeline does when it reaches its end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing, its tracks holding their last values.</summary>
    Hold,
    /// <summary>Starts again from the beginning; signals fire again in every pass.</summary>
    Loop,
    /// <summary>Stops and goes back to the beginning.</summary>
    None,
}

public enum TimelineTrackKind
{
    /// <summary>The target is active from start to end and inactive before and after (a span up to the timeline's end stays active there).</summary>
    Activation,
    /// <summary>Moves the target from <c>from</c> to <c>to</c>: a UI element's anchored position (x, y), else its local position.</summary>
    Move,
    /// <summary>Scales the target's local scale from <c>from</c> to <c>to</c>.</summary>
    Scale,
    /// <summary>Fades a UI element and everything below it: the x of <c>from</c> and <c>to</c> is the opacity (its CanvasGroup's alpha).</summary>
    Fade,
}

public enum TimelineEase { Linear, EaseIn, EaseOut, EaseInOut }

public enum TimelineTimeMode { GameTime, UnscaledGameTime }

/// <summary>A point in a timeline that calls the bound methods when the playhead reaches it, once per pass.</summary>
[Serializable]
public sealed class TimelineSignal
{
    public double time;
    public BoundEvent call = new();
    internal bool _fired;
}

/// <summary>
/// A change to one object over a span of the timeline. Before its start the track leaves the object alone;
/// after its end it holds the end value. Of two tracks on the same object, the later in the list wins.
/// </summary>
[Serializable]
public sealed class TimelineTrack
{
    public TimelineTrackKind kind;
    public GameObject? target;
    public double start;
    public double end;
    public Vector3 from;
    public Vector3 to;
    public TimelineEase ease;
    internal CanvasGroup? _group;
}

/// <summary>
/// Plays a sequence authored in the scene: tracks that show, move, scale or fade objects over spans of time,
/// and signals that call the game's methods at their time. Time runs in scaled game time (it stands still
/// while the time scale is 0), advanced once a frame after LateUpdate. A signal that pauses or stops the player
/// leaves the playhead at the signal's time; signals fire once per pass even when a frame jumps over several.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    /// <summary>
    /// Most times one frame's advance wraps a looping timeline. A timeline far shorter than a frame would wrap
    /// thousands of times; past this the rest of the frame's time is dropped, with a warning, and the playhead
    /// stays at the start of the pass it reached.
    /// </summary>
    internal const int MaxLoopsPerFrame = 1000;

    [SerializeField, ContentKey("duration")] private double _duration;

    /// <summary>Plays from the start whenever the player is enabled.</summary>
    public bool playOnAwake = true;

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    public TimelineTimeMode timeUpdateMode = TimelineTimeMode.GameTime;
    public List<TimelineTrack> tracks = new();
    public List<TimelineSignal> signals = new();

    private double _time;
    private bool _playing;
    private bool _paused;
    private int _startFrame = -1;
    private int _generation;
    private TimelineSignal[] _ordered = Array.Empty<TimelineSignal>();

    /// <summary>The playhead in seconds. Setting it jumps there: signals before it count as passed.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Length);
            _generation++;
            foreach (var s in _ordered) s._fired = s.time < _time;
            Evaluate();
        }
    }

    /// <summary>Length in seconds: as set (in the scene file too), else up to the last track end or signal.</summary>
    public double duration
    {
        get => Length;
        set => _duration = Math.Max(0, value);
    }

    /// <summary>Playing, or Paused (which is also how a stopped player reads).</summary>
    public PlayState state => _playing && !_paused ? PlayState.Playing : PlayState.Paused;

    /// <summary>Whether the player was started and not stopped (it may be paused).</summary>
    public bool isStarted => _playing;

    protected override void Awake() => SortSignals();

    protected override void OnEnable()
    {
        EngineContext.Current.System<TimelineSystem>().Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => EngineContext.Current.GetSystem<TimelineSystem>()?.Remove(this);

    /// <summary>Plays from the beginning: every signal may fire again, the tracks show their start.</summary>
    public void Play()
    {
        if (_ordered.Length != signals.Count) SortSignals();
        _playing = true;
        _paused = false;
        _time = 0;
        _generation++;
        _startFrame = Time.frameCount;
        foreach (var s in _ordered) s._fired = false;
        Evaluate();
    }

    /// <summary>Holds the playhead where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Goes on after <see cref="Pause"/>; does nothing to a player that is not paused.</summary>
    public void Resume()
    {
        if (_playing && _paused) _paused = false;
    }

    /// <summary>Stops and goes back to the beginning; the tracks keep what they last set.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _generation++;
    }

    /// <summary>Applies the tracks at the current time without moving the playhead.</summary>
    public void Evaluate()
    {
        double length = Length;
        foreach (var t in tracks) Apply(t, _time, length);
    }

    internal double Length
    {
        get
        {
            if (_duration > 0) return _duration;
            double end = 0;
            foreach (var t in tracks) end = Math.Max(end, Math.Max(t.start, t.end));
            foreach (var s in signals) end = Math.Max(end, s.time);
            return end;
        }
    }

    /// <summary>One frame's advance, from the timeline system.</summary>
    internal void Advance(int frame)
    {
        if (!_playing || _paused || frame == _startFrame) return;
        double dt = timeUpdateMode == TimelineTimeMode.GameTime ? Time.deltaTime : Time.unscaledDeltaTime;
        double length = Length;
        double target = _time + dt;
        int generation = _generation;
        for (int pass = 0; pass < MaxLoopsPerFrame; pass++)
        {
            if (!FireSignals(Math.Min(target, length), generation)) return;
            if (target < length)
            {
                _time = target;
                Evaluate();
                return;
            }
            _time = length;
            if (extrapolationMode == DirectorWrapMode.Loop && length > 0)
            {
                target -= length;
                _time = 0;
                foreach (var s in _ordered) s._fired = false;
                continue;
            }
            Evaluate();
            if (extrapolationMode == DirectorWrapMode.None) Stop();
            return;
        }
        Evaluate();
        Debug.LogWarning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"TimelinePlayer on '{name}' wrapped {MaxLoopsPerFrame} times in one frame (length {length:0.######} s): the other {target:0.######} s of this frame's time are dropped"));
    }

    /// <summary>Fires the signals up to this time in order; false when one of them paused, stopped or moved the player.</summary>
    private bool FireSignals(double upTo, int generation)
    {
        foreach (var s in _ordered)
        {
            if (s._fired || s.time > upTo) continue;
            s._fired = true;
            _time = Math.Max(_time, s.time);
            s.call.Invoke();
            if (generation != _generation) return false;
            if (!_playing || _paused)
            {
                Evaluate();
                return false;
            }
        }
        return true;
    }

    private void SortSignals()
    {
        // OrderBy is stable: signals at the same time fire in list order.
        _ordered = signals.OrderBy(s => s.time).ToArray();
    }

    private static void Apply(TimelineTrack track, double t, double length)
    {
        var target = track.target;
        if (target is null || !target) return;
        if (track.kind == TimelineTrackKind.Activation)
        {
            // A span that reaches the end of the timeline stays active while the player holds the end.
            target.SetActive(t >= track.start && (t < track.end || track.end >= length));
            return;
        }
        if (t < track.start) return;
        double span = track.end - track.start;
        float f = span <= 0 ? 1f : (float)Math.Clamp((t - track.start) / span, 0, 1);
        f = Ease(track.ease, f);
        var v = Vector3.Lerp(track.from, track.to, f);
        switch (track.kind)
        {
            case TimelineTrackKind.Move:
                if (target.transform is RectTransform rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
                else target.transform.localPosition = v;
                break;
            case TimelineTrackKind.Scale:
                target.transform.localScale = v;
                break;
            case TimelineTrackKind.Fade:
                if (track._group is null || !track._group)
                    track._group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
                track._group.alpha = Mathf.Clamp01(v.X);
                break;
        }
    }

    private static float Ease(TimelineEase e, float f) => e switch
    {
        TimelineEase.EaseIn => f * f,
        TimelineEase.EaseOut => 1f - (1f - f) * (1f - f),
        TimelineEase.EaseInOut => f * f * (3f - 2f * f),
        _ => f,
    };
}
