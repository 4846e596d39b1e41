namespace HoleTown.Game;

/// <summary>
/// The moment a stage is cleared: a label pops in over the stage with a burst of confetti and a sound, and is
/// gone by <see cref="_end"/> seconds, before the result takes over. It rides on the clear event's template, which
/// is made for cleared and timed-out plays alike; after a timed-out play it hides at once. Counts scaled game time.
/// </summary>
public class ClearMoment : Script
{
    /// <summary>The label (and its backing), popped in from small and faded out at the end.</summary>
    [SerializeField] private RectTransform? _label;

    /// <summary>The confetti pieces, thrown up and out from the label and falling.</summary>
    [SerializeField] private List<RectTransform> _confetti = new();

    /// <summary>The sound (a number of the sound list; below 0 none).</summary>
    [SerializeField] private int _se = -1;

    /// <summary>Seconds of the label's pop-in; when it starts to fade; when everything is gone.</summary>
    [SerializeField] private float _popIn = 0.3f;
    [SerializeField] private float _fadeAt = 0.7f;
    [SerializeField] private float _end = 0.95f;

    /// <summary>Launch speed of the confetti and its fall, in canvas units per second (squared).</summary>
    [SerializeField] private float _burst = 1500f;
    [SerializeField] private float _gravity = 2600f;

    private GameManager _gm = null!;
    private float _age;
    private bool _running;
    private Graphic[] _graphics = [];
    private Color[] _colors = [];
    private Vector2[] _velocity = [];
    private Vector2[] _start = [];

    /// <summary>Whether the moment is showing now.</summary>
    public bool running => _running;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        if (!_gm.work.io.clear)
        {
            gameObject.SetActive(false);
            return;
        }
        _running = true;
        _graphics = GetComponentsInChildren<Graphic>();
        _colors = new Color[_graphics.Length];
        for (int i = 0; i < _graphics.Length; i++) _colors[i] = _graphics[i].color;
        _velocity = new Vector2[_confetti.Count];
        _start = new Vector2[_confetti.Count];
        for (int i = 0; i < _confetti.Count; i++)
        {
            // spread by the golden angle, not by the play's random source: the result's throws stay as they were
            float a = MathF.PI * (0.08f + 0.84f * Frac(i * 0.618034f));
            float speed = _burst * (0.35f + 0.65f * Frac(i * 0.754878f + 0.13f));
            _velocity[i] = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
            _start[i] = _confetti[i] is { } c ? c.anchoredPosition : Vector2.Zero;
        }
        if (_se >= 0) _gm.SePlay(_se);
        Apply();
    }

    protected override void Update()
    {
        if (!_running) return;
        _age += Time.deltaTime;
        if (_age >= _end)
        {
            _running = false;
            gameObject.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        if (_label is not null)
        {
            float s = PopupNumber.PopScale(_popIn > 0f ? _age / _popIn : 1f);
            _label.localScale = new Vector3(s, s, 1f);
        }
        for (int i = 0; i < _confetti.Count; i++)
        {
            if (_confetti[i] is not { } c) continue;
            var v = _velocity[i];
            // each piece flutters a little from side to side as it falls
            float flutter = 24f * MathF.Sin(_age * 9f + i * 1.7f);
            c.anchoredPosition = _start[i] + v * _age + new Vector2(flutter, -0.5f * _gravity * _age * _age);
        }
        float alpha = _age <= _fadeAt || _end <= _fadeAt ? 1f : 1f - Mathf.Clamp01((_age - _fadeAt) / (_end - _fadeAt));
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].color = _colors[i] with { a = _colors[i].a * alpha };
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
