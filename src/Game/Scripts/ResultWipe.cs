/*
 * Update runs a small state machine that moves the panel's local position, with wipe doing the
 * slide in both directions between _startPos and _endPos. _time counts up during a slide and down
 * during the rest, so each change to a state that uses it must set it anew.
 */
namespace HoleTown.Game;

/// <summary>A panel of the result that slides in from the right in a second, rests a second, slides out to the left and removes itself.</summary>
public class ResultWipe : Script
{
    public enum State
    {
        None = 0,
        WipeIn = 1,
        Wait = 2,
        WipeOut = 3,
        End = 4,
    }

    private Vector3 _startPos;
    private Vector3 _endPos;
    private State _state;
    private float _wipeTime;
    private float _time;

    public State state => _state;

    protected override void Start()
    {
        _startPos = new Vector3(2000f, 0f, 0f);
        _endPos = Vector3.Zero;
        _state = State.WipeIn;
        _wipeTime = 1f;
        _time = 0f;
    }

    protected override void Update()
    {
        switch (_state)
        {
            case State.WipeIn:
                if (wipe())
                {
                    _state = State.Wait;
                    _time = 1f;
                }
                break;
            case State.Wait:
                _time -= Time.deltaTime;
                if (_time < 0f)
                {
                    _state = State.WipeOut;
                    // The slide out starts where the slide in ended, so the panel does not jump.
                    _startPos = _endPos;
                    _endPos = new Vector3(-2000f, _endPos.Y, _endPos.Z);
                    _wipeTime = 1f;
                    _time = 0f;
                }
                break;
            case State.WipeOut:
                if (wipe())
                {
                    _state = State.End;
                    Destroy(gameObject);
                }
                break;
        }
    }

    private bool wipe()
    {
        _time += Time.deltaTime;
        // Capped at 1 so that a long frame cannot overshoot: sliding in, 0.25 s gives x = 1500,
        // and 1.02 s gives exactly 0.
        float t = _time > _wipeTime ? 1f : _time / _wipeTime;
        t = Mathf.Clamp01(t);
        transform.localPosition = _startPos + (_endPos - _startPos) * t;
        return _time > _wipeTime;
    }
}
