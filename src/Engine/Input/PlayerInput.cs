using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Input;

/// <summary>
/// The pointer as input actions: "Move", "Pos", "Position", "Fire" and "Press" (see <see cref="InputAction"/>),
/// read from the mouse, a touch or the scripted pointer of a headless run; and "Steer", the lever that the
/// direction keys, the d-pad and a stick push (<see cref="Controls.steer"/>: x right, y up, length 0 to 1). Each action has an event that the
/// scene binds like a button's click (<c>onFire: [ { target: Hole, method: HoleMove.OnPress } ]</c>); it is
/// called at every phase with the action's <see cref="InputAction.CallbackContext"/>. A press that starts on
/// an interactable button is not seen by these actions.
/// </summary>
public sealed class PlayerInput : Behaviour
{
    /// <summary>An action's callback event; bound methods take the context or nothing.</summary>
    [Serializable]
    public sealed class ActionEvent : BoundEvent<InputAction.CallbackContext> { }

    public ActionEvent onMove = new();
    public ActionEvent onPos = new();
    public ActionEvent onPosition = new();
    public ActionEvent onFire = new();
    public ActionEvent onPress = new();
    public ActionEvent onSteer = new();

    /// <summary>
    /// Whether keys, d-pad and stick steer through "Steer" now. While an enabled input steers, the direction
    /// keys do not move the focus of a panel; when it does not, "Steer" stays at zero.
    /// </summary>
    public bool steers = true;

    /// <summary>
    /// How "Move" measures a drag: in these units for a drag across the screen's whole width, so that a lever
    /// summed from it asks the same hand movement on every screen and picture size (50: a tenth of the width
    /// gives 5). 0 leaves it in screen pixels.
    /// </summary>
    public float moveUnitsPerWidth;

    private readonly InputAction _move = new("Move", InputAction.Kind.Value);
    private readonly InputAction _pos = new("Pos", InputAction.Kind.Value);
    private readonly InputAction _position = new("Position", InputAction.Kind.Value);
    private readonly InputAction _fire = new("Fire", InputAction.Kind.Button);
    private readonly InputAction _press = new("Press", InputAction.Kind.Button);
    private readonly InputAction _steer = new("Steer", InputAction.Kind.Value);
    private InputActionSet? _actions;

    /// <summary>The action set: <c>actions["Move"]</c>.</summary>
    public InputActionSet actions => _actions ??= new InputActionSet([_move, _pos, _position, _fire, _press, _steer]);

    protected internal override void CheckContent(ContentCheck check)
    {
        if (!(moveUnitsPerWidth >= 0f) || float.IsInfinity(moveUnitsPerWidth))
            check.FieldError(this, "moveUnitsPerWidth", $"PlayerInput moveUnitsPerWidth is {moveUnitsPerWidth.ToString(System.Globalization.CultureInfo.InvariantCulture)}, but must be 0 (screen pixels) or above");
    }

    protected override void OnEnable() => EngineContext.Current.System<InputSystem>().Add(this);

    protected override void OnDisable()
    {
        EngineContext.Current.GetSystem<InputSystem>()?.Remove(this);
        _move.Reset(); _pos.Reset(); _position.Reset(); _fire.Reset(); _press.Reset(); _steer.Reset();
    }

    /// <summary>Screen pixels of drag that make one unit of "Move" on the screen as it is now.</summary>
    public float PixelsPerMoveUnit => moveUnitsPerWidth > 0f ? Screen.width / moveUnitsPerWidth : 1f;

    /// <summary>Gives every action this frame's reading first, then lets each raise its callbacks in turn.</summary>
    internal void Feed(System.Numerics.Vector2 move, System.Numerics.Vector2 position, bool pressed, System.Numerics.Vector2 steer)
    {
        if (moveUnitsPerWidth > 0f) move *= moveUnitsPerWidth / Math.Max(1, Screen.width);
        _move.Feed(move, false, onMove);
        _pos.Feed(position, false, onPos);
        _position.Feed(position, false, onPosition);
        _fire.Feed(default, pressed, onFire);
        _press.Feed(default, pressed, onPress);
        _steer.Feed(steers ? steer : default, false, onSteer);
    }
}
