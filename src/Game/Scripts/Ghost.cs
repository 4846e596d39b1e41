using System.Globalization;

namespace HoleTown.Game;

/// <summary>
/// Races the player against the best clear of the stage. On the manager, so it follows every stage: it
/// records the path of the player's hole (<see cref="HolePath"/>) on the play's own clock, which runs only in
/// play and with the game's time, so that a pause, the item shop and a revive offer hold it; when the stage is
/// cleared with more time left than its stored best, the path becomes the new best (<see cref="BestClears"/>).
/// In a stage that has a best, the ghost (<see cref="GhostHole"/>) drives that clear's path on the same clock
/// while the ghost switch is on. It only reads the play: no collider, no random number, nothing the hole
/// swallows changes with it.
/// </summary>
public class Ghost : Script
{
    /// <summary>The ghost's template.</summary>
    [SerializeField] private GameObject? _view;

    private GameManager _gm = null!;
    private BestClears? _store;

    // PERF: one buffer for every play, made at full size once
    private readonly HolePath _path = new();
    private Transform? _hole;
    private string _stage = "";
    private BestClear? _best;
    private bool _keepFile;
    private float _clock;
    private bool _taken;
    private GhostHole? _ghost;
    private float? _resultBest;
    private bool _newBest;
    private int _resultVersion;

    /// <summary>The stored best clear of each stage; <see cref="BestClears.Improved"/> tells of a new one.</summary>
    public BestClears bestClears => _store ??= NewStore();

    /// <summary>The store, and with each new best this run's recording kept as the stage's best, so that the two are of one clear.</summary>
    private static BestClears NewStore()
    {
        var store = new BestClears(Application.persistentDataPath);
        store.Improved += (stage, _) => HoleTown.Engine.Hosting.Recording.Replays.KeepAsBest(stage);
        return store;
    }

    /// <summary>Seconds of play so far in this stage: the clock the ghost drives by.</summary>
    public float clock => _clock;

    /// <summary>The ghost of this stage, while it has one.</summary>
    public GhostHole? ghost => _ghost;

    /// <summary>The path recorded so far in this play.</summary>
    public HolePath path => _path;

    /// <summary>
    /// The best the result shows, in seconds left: this play's when it is a new best (a first clear is), else the
    /// stored one it did not beat; null when the stage was never cleared.
    /// </summary>
    public float? resultBest => _resultBest;

    /// <summary>Whether this play's clear beat the stored best (a first clear does too).</summary>
    public bool newBest => _newBest;

    /// <summary>Counts the changes of <see cref="resultBest"/> and <see cref="newBest"/>, so that a label rewrites only then.</summary>
    public int resultVersion => _resultVersion;

    protected override void Start() => _gm = GameManager.Init();

    protected override void LateUpdate()
    {
        var io = _gm.work.io;
        var hole = io.transHole;
        if (hole == null || PauseMenu.Place() != SceneType.IoPart)
        {
            _hole = null;
            _ghost = null;
            return;
        }
        if (!ReferenceEquals(hole, _hole)) Begin(hole);
        if (!_taken)
        {
            Record(io, hole!);
            if (io.clear) TakeClear(io, hole!);
        }
        Drive(io);
    }

    /// <summary>The result's line for a best: "best: 23.4 s left".</summary>
    public static string BestText(float timeLeft) =>
        "best: " + MathF.Max(timeLeft, 0f).ToString("0.0", CultureInfo.InvariantCulture) + " s left";

    /// <summary>A new stage (or the same one again): a fresh path, and the stage's best with its ghost.</summary>
    private void Begin(Transform hole)
    {
        _hole = hole;
        _stage = _gm.SceneName;
        _path.Clear();
        _clock = 0f;
        _taken = false;
        _newBest = false;
        _best = bestClears.Read(_stage, out _keepFile);
        _resultBest = _best?.TimeLeft;
        _resultVersion++;
        _ghost = null;
        if (_best is null) return;
        if (_view == null)
        {
            Debug.LogError("Ghost: no ghost template (_view)");
            return;
        }
        Debug.Log("ghost: racing the best clear of " + _stage + ", " + _best.TimeLeft.ToString("0.0", CultureInfo.InvariantCulture) + " s left");
        var made = Instantiate(_view!);
        made.name = "Ghost";
        _ghost = made.GetComponent<GhostHole>();
        if (_ghost is null) Debug.LogError("Ghost: the ghost template has no GhostHole");
        else
        {
            _ghost.Show(_best.Path.At(0f));
            made.SetActive(false);
        }
    }

    /// <summary>Samples the player's hole at every step of the play's clock; before the start the first sample follows the hole.</summary>
    private void Record(IoPart io, Transform hole)
    {
        if (io.state == IoPartState.WaitingStart) _path.Clear();
        else if (io.state == IoPartState.Play && !io.clear) _clock += Time.deltaTime;
        while (!_path.IsFull && _path.Count * HolePath.Step <= _clock + 0.0001f) Sample(io, hole);
    }

    private void Sample(IoPart io, Transform hole)
    {
        var p = hole.position;
        float share = io.allItems > 0 ? Math.Clamp((float)io.dropItems / io.allItems, 0f, 1f) : 0f;
        _path.Add(p.X, p.Z, hole.localScale.X, share);
    }

    /// <summary>The stage is cleared: keeps the play as the best when it has more time left than the stored one.</summary>
    private void TakeClear(IoPart io, Transform hole)
    {
        _taken = true;
        float timeLeft = MathF.Max(io.timer, 0f);
        // the last look: the hole as it cleared the stage
        Sample(io, hole);
        var before = _best;
        _newBest = !_keepFile && BestClears.Beats(timeLeft, before);
        // a new best shows itself beside its badge; else the best that still stands
        _resultBest = _newBest || before is null ? timeLeft : before.TimeLeft;
        _resultVersion++;
        if (_newBest) bestClears.Write(_stage, timeLeft, _path);
    }

    /// <summary>
    /// Moves the ghost to where the best clear's hole was at this moment of play. It shows from the START on (before,
    /// it would lie over the player's own hole), and hides when switched off and at the end of the play.
    /// </summary>
    private void Drive(IoPart io)
    {
        if (_ghost == null || _best is null) return;
        bool show = Desktop.ghostOn && !io.clear && !io.isResult && io.state is IoPartState.Play or IoPartState.TimeupRevive;
        var go = _ghost.gameObject;
        if (go.activeSelf != show) go.SetActive(show);
        if (show) _ghost.Show(_best.Path.At(_clock));
    }
}
