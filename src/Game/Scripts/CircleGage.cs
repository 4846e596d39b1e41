namespace HoleTown.Game;

/// <summary>The growth gauge: an arc just outside the base ring that fills toward the hole's next size.</summary>
public class CircleGage : CircleBase
{
    public new const float Radius = 0.645f;
    private GameManager _gm = null!;

    protected override void Start()
    {
        _gm = GameManager.Init();
        _gm.work.io.circleGage = this;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, p.Z - 0.02f);
        _scale = ParentScale();
        _line.startWidth = _width;
        _line.shadowCastingMode = ShadowCastingMode.Off;
        FillRing(_CirclePoss, Radius);
        SetRange(0f);
    }

    /// <summary>Draws the first ⌊101 × range⌋ points; none hides the arc.</summary>
    public void SetRange(float range)
    {
        int n = (int)(PointCount * range);
        _line.positionCount = n;
        _line.SetPositions(_CirclePoss);
        _line.enabled = _line.positionCount > 0;
    }

    protected override void Update()
    {
        switch (_gm.work.io.state)
        {
            case IoPartState.ResultEvent: gameObject.SetActive(false); break;
            case IoPartState.Play: UpdateWidth(); break;
        }
    }
}
