namespace HoleTown.Game;

/// <summary>
/// Lets the walker be seen through the tall parts of a stage gate while it stands in the gate. The gate's
/// trigger stops the walk at its edge, often right behind the arch and its sign as the camera sees it; the arch
/// then fades to <see cref="_alpha"/> until the walker steps out again. The component sits on the object the
/// stage frame names (the frame's parent), so it reads the walker's presence from the next-stage pop-up's state.
/// </summary>
public class SeeThrough : Script
{
    /// <summary>The parts to fade, with everything drawn below them.</summary>
    [SerializeField] private List<GameObject> _parts = new();

    /// <summary>How much of each part still shows while the walker is inside.</summary>
    [SerializeField] private float _alpha = 0.25f;

    /// <summary>Shares of the fade per second.</summary>
    [SerializeField] private float _speed = 5f;

    private GameManager _gm = null!;
    private Renderer[] _renderers = [];
    private TextMesh[] _labels = [];
    private float[] _rendererAlpha = [];
    private float[] _labelAlpha = [];
    private float _shown = 1f;

    /// <summary>How much of the faded parts shows now: 1 in full, down to <see cref="_alpha"/>.</summary>
    public float shown => _shown;

    protected override void Start()
    {
        _gm = GameManager.Init();
        var renderers = new List<Renderer>();
        var labels = new List<TextMesh>();
        foreach (var part in _parts)
        {
            if (part == null) continue;
            renderers.AddRange(part.GetComponentsInChildren<Renderer>(true));
            labels.AddRange(part.GetComponentsInChildren<TextMesh>(true));
        }
        _renderers = renderers.ToArray();
        _labels = labels.ToArray();
        _rendererAlpha = new float[_renderers.Length];
        _labelAlpha = new float[_labels.Length];
        for (int i = 0; i < _renderers.Length; i++) _rendererAlpha[i] = _renderers[i].color.a;
        for (int i = 0; i < _labels.Length; i++) _labelAlpha[i] = _labels[i].color.a;
    }

    protected override void Update()
    {
        var next = _gm.work.city.nextPopup;
        bool inside = next.disp && next.name == gameObject.name;
        float goal = inside ? _alpha : 1f;
        if (_shown == goal) return;
        float step = _speed * Time.deltaTime;
        _shown = _shown < goal ? MathF.Min(goal, _shown + step) : MathF.Max(goal, _shown - step);
        // PERF: colours are written only while the fade moves; a still gate stays in its merged mesh
        for (int i = 0; i < _renderers.Length; i++)
        {
            var c = _renderers[i].color;
            c.a = _rendererAlpha[i] * _shown;
            _renderers[i].color = c;
        }
        for (int i = 0; i < _labels.Length; i++)
        {
            var c = _labels[i].color;
            c.a = _labelAlpha[i] * _shown;
            _labels[i].color = c;
        }
    }
}
