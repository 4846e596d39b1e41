namespace HoleTown.Game;

/// <summary>
/// The result's best line: "best: 23.4 s left" (the stage's best as it stands after this play), with a
/// "NEW BEST" badge when this play set it. Hidden while the stage has no clear. It
/// reads the manager's <see cref="Ghost"/> and rewrites its label only when that changes.
/// </summary>
public class ResultBest : Script
{
    [SerializeField] private GameObject? _line;
    [SerializeField] private Text? _label;
    [SerializeField] private GameObject? _newBest;

    /// <summary>How far the line moves along x while the badge shows, so that the two stay centred together.</summary>
    [SerializeField] private float _shiftWithBadge;
    private Ghost? _ghost;
    private int _shown = -1;

    protected override void Start()
    {
        _ghost = GameManager.Init().GetComponent<Ghost>();
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        if (_ghost == null || _ghost.resultVersion == _shown) return;
        _shown = _ghost.resultVersion;
        var best = _ghost.resultBest;
        _line?.SetActive(best is not null);
        bool badge = best is not null && _ghost.newBest;
        _newBest?.SetActive(badge);
        if (transform is RectTransform rt) rt.anchoredPosition = new Vector2(badge ? _shiftWithBadge : 0f, rt.anchoredPosition.Y);
        if (best is { } b && _label != null) _label.text = Ghost.BestText(b);
    }
}
