namespace HoleTown.Game;

/// <summary>
/// The on-screen stick: shown where the finger went down, its handle pushed along the lever; dragged along with
/// the finger past a full lever, since the lever then keeps only its full length; hidden outside play.
/// </summary>
public class JoystickUI : Script
{
    public RectTransform? BackGround;
    public RectTransform? Handle;
    private GameManager _gm = null!;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        _gm.work.joystick.joystickUI = this;
    }

    /// <summary>Shows the stick at <paramref name="screenPos"/>, in canvas units.</summary>
    public void OnTaped(Vector2 screenPos)
    {
        var stick = _gm.work.joystick;
        stick.disp = true;
        SetShown(true);
        stick.pos = screenPos;
        if (BackGround != null) BackGround.anchoredPosition = screenPos;
    }

    /// <summary>
    /// Moves the stick along by <paramref name="by"/> canvas units: the drag past a full lever that the lever
    /// dropped, so that the stick stays under the finger and shows where the lever's zero now is.
    /// </summary>
    public void FollowFinger(Vector2 by)
    {
        var stick = _gm.work.joystick;
        if (!stick.disp) return;
        stick.pos += by;
        if (BackGround != null) BackGround.anchoredPosition = stick.pos;
    }

    public void OnTapReleased()
    {
        _gm.work.joystick.disp = false;
        SetShown(false);
    }

    protected override void Update()
    {
        if (_gm.work.io.state != IoPartState.Play)
        {
            SetShown(false);
            return;
        }
        var stick = _gm.work.joystick;
        if (!stick.disp) return;
        SetShown(true);
        if (BackGround == null || Handle == null) return;
        // at full lever the handle's centre sits on the background's rim
        var size = BackGround.rect.size;
        Handle.anchoredPosition = new Vector2(size.X * 0.5f * stick.analog.X, size.Y * 0.5f * stick.analog.Y);
    }

    private void SetShown(bool shown)
    {
        if (BackGround != null) BackGround.gameObject.SetActive(shown);
        if (Handle != null) Handle.gameObject.SetActive(shown);
    }
}
