namespace HoleTown.Game;

/// <summary>The 3-second countdown after a paid revive; at its end the play goes on.</summary>
public class ResumeCount : Script
{
    public const float Seconds = 3f;

    private float _timer;
    private GameManager _gm = null!;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Update()
    {
        _timer -= Time.deltaTime;
        if (_timer < 0f)
        {
            _gm.work.io.state = IoPartState.Play;
            Active(false);
        }
    }

    /// <summary>Shows the countdown from 3 (true) or hides it (false).</summary>
    public void Active(bool active)
    {
        gameObject.SetActive(active);
        if (active) _timer = Seconds;
    }
}
