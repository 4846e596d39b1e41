using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>
/// A pressable element of the user interface. A press that starts on an interactable button belongs to the
/// button until the pointer is lifted: the game's input actions do not see it. Lifting the pointer over the
/// button clicks it, which calls the methods bound to <see cref="onClick"/> before this frame's Update. The
/// target graphic (its own by default) is tinted while the button is held or not interactable.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>The click event; scene files bind it as a list of { target, method }.</summary>
    [Serializable]
    public sealed class ButtonClickedEvent : BoundEvent { }

    public bool interactable = true;
    public ButtonClickedEvent onClick = new();

    /// <summary>The graphic that shows the button's state; when not set, the graphic on the button's own object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// The button that Enter (or the gamepad's bottom face button) presses while the player has moved the focus
    /// nowhere else: START on the stage's panel, the offer on an offer panel. The topmost one reachable wins.
    /// </summary>
    public bool main;

    /// <summary>
    /// The close or cancel button of its panel: the game's back key (Escape) presses it, while it is reachable,
    /// before the key means anything else.
    /// </summary>
    public bool cancel;

    /// <summary>Whether the pointer (or the submit key) is holding this button down now.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Whether the submit key would press this button now (the focus ring shows on it unless the pointer was used last).</summary>
    public bool hasFocus { get; internal set; }

    /// <summary>Whether a press would reach it: interactable, enabled, and no group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        return transform is not RectTransform rt || rt._layoutFrame < 0 || rt._layoutInteractable;
    }
}
