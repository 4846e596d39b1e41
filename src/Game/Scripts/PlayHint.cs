namespace HoleTown.Game;

/// <summary>
/// The steering hint of a stage: hidden before START, when dragging does nothing; shown once the play runs, until
/// the player first drags or for a few seconds, whichever comes first; then gone for the rest of the play.
/// </summary>
public class PlayHint : Script
{
    public enum State
    {
        None = 0,
        Waiting = 1,
        Shown = 2,
        Done = 3,
    }

    [SerializeField] private GameObject? _label;

    /// <summary>Seconds of play the hint stays up when the player does not drag.</summary>
    [SerializeField] private float _seconds = 4f;

    private GameManager? _gm;
    private State _state;
    private float _left;

    public State state => _state;

    protected override void Start()
    {
        _gm = GameManager.Init();
        _label?.SetActive(false);
        _state = State.Waiting;
    }

    protected override void Update()
    {
        if (_gm is null) return;
        var io = _gm.work.io;
        switch (_state)
        {
            case State.Waiting:
                if (io.state != IoPartState.Play) break;
                _left = _seconds;
                _label?.SetActive(true);
                _state = State.Shown;
                break;
            case State.Shown:
                _left -= Time.deltaTime;
                if (_gm.work.joystick.disp || _left < 0f || io.state != IoPartState.Play)
                {
                    _label?.SetActive(false);
                    _state = State.Done;
                }
                break;
        }
    }
}
