using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;

namespace HoleTown.Engine.UI;

/// <summary>
/// The focus of the keyboard and the gamepad: the button that the "Submit" action presses. It is the button the
/// player moved the focus to, else the topmost reachable <see cref="Button.main"/> one. Only buttons a pointer
/// could press at their centre take the focus (interactable, on screen, not under a panel, with something bound
/// to their click). "FocusUp/Down/Left/Right" move it to the nearest button that way, unless an input steers
/// with those keys now (<see cref="PlayerInput.steers"/>); "FocusNext/FocusPrevious" move it in reading order.
/// Submit presses the button while held and clicks it when let go, as the pointer does. While a
/// <see cref="CanvasGroup.modal"/> group shows, the focus stays among its buttons and those drawn over it.
/// </summary>
internal sealed partial class UISystem
{
    public const string SubmitAction = "Submit";

    private static readonly (string action, Vector2 direction)[] Directions =
    [
        ("FocusUp", Vector2.UnitY), ("FocusDown", -Vector2.UnitY), ("FocusLeft", -Vector2.UnitX), ("FocusRight", Vector2.UnitX),
    ];

    private static readonly Comparison<Button> ReadingOrder = CompareReading;

    private readonly List<Button> _focusable = new();
    private Button? _chosen;        // where the player moved the focus
    private Button? _focus;         // what Submit presses now
    private Button? _submitting;    // held down by Submit
    private bool _focusShown = true;

    /// <summary>The button the focus ring is drawn on, or null (none, or the pointer was used last).</summary>
    public Button? ShownFocus => _focusShown && _focus && _focus!.IsInteractable() ? _focus : null;

    private void ProcessFocus(EngineContext ctx, bool pointerWentDown)
    {
        if (pointerWentDown) _focusShown = false;
        GatherFocusable();
        if (_chosen is not null && !_focusable.Contains(_chosen)) _chosen = null;
        var current = _chosen ?? MainButton();

        var d = ctx.Input.Devices;
        if (d.Bindings is not null)
        {
            bool steering = ctx.GetSystem<InputSystem>()?.Steering ?? false;
            Button? moved = null;
            bool navigated = false;
            if (!steering)
                foreach (var (action, dir) in Directions)
                    if (Controls.WasPressed(action)) { moved = Nearest(current, dir); navigated = true; break; }
            if (!navigated && Controls.WasPressed("FocusNext")) { moved = Step(current, +1); navigated = true; }
            if (!navigated && Controls.WasPressed("FocusPrevious")) { moved = Step(current, -1); navigated = true; }
            if (navigated)
            {
                _focusShown = true;
                if (moved is not null && moved != current) ReleaseSubmit(click: false);
                _chosen = current = moved ?? current;
            }

            if (Controls.WasPressed(SubmitAction))
            {
                _focusShown = true;
                ReleaseSubmit(click: false);
                if (current is not null)
                {
                    _submitting = current;
                    current.isPressed = true;
                }
            }
            else if (_submitting is not null && !Controls.IsHeld(SubmitAction)) ReleaseSubmit(click: true);
            else if (d.AnyActivity(0.5f)) _focusShown = true;
        }

        // by reference: a destroyed button equals null, and must not stay the focus when nothing else has it
        if (!ReferenceEquals(_focus, current))
        {
            if (_focus) _focus!.hasFocus = false;
            _focus = current;
        }
        if (_focus is not null) _focus.hasFocus = true;
    }

    private void ForgetFocusUnder(Transform root)
    {
        if (_chosen is not null && _chosen.transform.IsChildOf(root)) _chosen = null;
        if (_submitting is not null && _submitting.transform.IsChildOf(root)) _submitting = null;
    }

    private void ReleaseSubmit(bool click)
    {
        var b = _submitting;
        if (b is null) return;
        _submitting = null;
        if (!b) return;
        b.isPressed = false;
        if (click && b.IsInteractable() && _focusable.Contains(b)) b.onClick.Invoke();
    }

    /// <summary>
    /// Presses the topmost reachable <see cref="Button.cancel"/> button, as a click; false when there is none
    /// (then the caller's own meaning of the key applies).
    /// </summary>
    public bool PressCancel()
    {
        for (int i = _focusable.Count - 1; i >= 0; i--)
        {
            var b = _focusable[i];
            if (!b.cancel || !b.IsInteractable()) continue;
            if (ReferenceEquals(_submitting, b)) ReleaseSubmit(click: false);
            b.onClick.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The buttons that can take the focus now, in drawing order (later on top): visible, reachable by the
    /// pointer at their centre and, while a modal group shows, inside the topmost one or drawn over it.
    /// </summary>
    private void GatherFocusable()
    {
        _focusable.Clear();
        int from = ModalStart();
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        for (int i = from; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var b = e.Button;
            if (b is null || !e.BlocksRaycasts || !b.IsInteractable() || !b.onClick.HasCalls) continue;
            if (e.Rect._layoutAlpha < 0.05f) continue;   // faded out: a press would find it, the eye would not
            var c = Centre(b);
            if (screen.Contains(c) && ButtonAt(c) == b) _focusable.Add(b);
        }
    }

    /// <summary>The first element of the topmost modal group shown now, or 0 when none shows.</summary>
    private int ModalStart()
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var modal = _elements[i].Modal;
            if (modal is null) continue;
            int first = i;
            while (first > 0 && _elements[first - 1].Rect.transform.IsChildOf(modal)) first--;
            return first;
        }
        return 0;
    }

    private Button? MainButton()
    {
        for (int i = _focusable.Count - 1; i >= 0; i--)
            if (_focusable[i].main) return _focusable[i];
        return null;
    }

    /// <summary>
    /// The button nearest to <paramref name="from"/> in a direction: among those within 45 degrees of it if any,
    /// else among all that lie that way; from nothing, the first in reading order.
    /// </summary>
    private Button? Nearest(Button? from, Vector2 dir)
    {
        if (from is null) return First();
        var at = Centre(from);
        Button? best = null, bestOff = null;
        float bestScore = float.MaxValue, bestOffScore = float.MaxValue;
        foreach (var b in _focusable)
        {
            if (b == from) continue;
            var delta = Centre(b) - at;
            float along = Vector2.Dot(delta, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
            // straight ahead beats a little nearer off to the side
            float score = along + 2f * across;
            if (across <= along) { if (score < bestScore) { bestScore = score; best = b; } }
            else if (score < bestOffScore) { bestOffScore = score; bestOff = b; }
        }
        return best ?? bestOff;
    }

    /// <summary>The next (or previous) button in reading order, round the end; from nothing, the first.</summary>
    private Button? Step(Button? from, int by)
    {
        if (_focusable.Count == 0) return null;
        _focusable.Sort(ReadingOrder);
        int i = from is null ? -1 : _focusable.IndexOf(from);
        if (i < 0) return _focusable[by > 0 ? 0 : _focusable.Count - 1];
        return _focusable[(i + by + _focusable.Count) % _focusable.Count];
    }

    private Button? First()
    {
        if (_focusable.Count == 0) return null;
        _focusable.Sort(ReadingOrder);
        return _focusable[0];
    }

    /// <summary>Top to bottom, then left to right; buttons whose centres are within 8 pixels in height share a row.</summary>
    private static int CompareReading(Button a, Button b)
    {
        Vector2 ca = Centre(a), cb = Centre(b);
        if (MathF.Abs(ca.Y - cb.Y) > 8f) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    /// <summary>The screen point (pixels, origin lower-left) at the centre of a button's laid-out rectangle.</summary>
    private static Vector2 Centre(Button b)
    {
        if (b.transform is not RectTransform rt) return new Vector2(-1, -1);
        var c = Vector3.Transform(new Vector3(rt._layoutRect.center, 0f), rt._toScreen);
        return new Vector2(c.X, c.Y);
    }
}
