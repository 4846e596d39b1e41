using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>
/// One element of a canvas in drawing order: its rectangle and what it shows (what a window draws, through
/// <see cref="Drawables.CanvasElements"/>), and for the pointer, the button it is.
/// </summary>
public readonly struct UIElement
{
    public RectTransform Rect { get; init; }
    /// <summary>What the element shows, or null for an element that only takes part in the layout.</summary>
    public Graphic? Graphic { get; init; }
    internal Button? Button { get; init; }
    internal bool BlocksRaycasts { get; init; }
    /// <summary>The innermost shown modal group above the element (its transform), or null.</summary>
    internal Transform? Modal { get; init; }
}

/// <summary>
/// Keeps the enabled canvases, lays their elements out once before the input step and once before drawing,
/// and routes the pointer: a press that starts on an interactable button is the button's until it is lifted.
/// </summary>
internal sealed partial class UISystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<UIElement> _elements = new(256);
    private int _nextSequence;
    private int _pointerFrame = -1;
    private Button? _pressed;

    /// <summary>The elements of every canvas in drawing order (later on top), as of the last layout.</summary>
    public List<UIElement> Elements => _elements;

    /// <summary>Whether the pointer's current press belongs to a button, hidden from the game's input actions.</summary>
    public bool PointerCaptured => _pressed is not null;

    public void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._sequence = _nextSequence++;
        _canvases.Add(c);
        // Place the new canvas's elements at once, so that the first Start of the scene reads laid-out rectangles.
        if (c.transform is RectTransform rt) LayoutCanvas(c, rt, EngineContext.Current.Time.FrameCount, record: false);
    }

    public void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        if (_pressed is not null && _pressed.transform.IsChildOf(c.transform)) _pressed = null;
        ForgetFocusUnder(c.transform);
    }

    public override void DispatchInput() => ProcessPointer();

    public override void LateFrame() => Layout();

    /// <summary>Once a frame, before the input actions: button presses, releases and clicks.</summary>
    public void ProcessPointer()
    {
        var ctx = EngineContext.Current;
        int frame = ctx.Time.FrameCount;
        if (_pointerFrame == frame) return;
        _pointerFrame = frame;
        Layout();

        var input = ctx.Input;
        bool down = input.Pressed && !input.PressedLastFrame;
        ProcessFocus(ctx, pointerWentDown: down);
        bool up = !input.Pressed && input.PressedLastFrame;
        if (down)
        {
            var hit = ButtonAt(input.Position);
            if (hit is not null && hit.IsInteractable())
            {
                _pressed = hit;
                hit.isPressed = true;
            }
        }
        else if (up && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.isPressed = false;
            if (b && b.IsInteractable() && ButtonAt(input.Position) == b) b.onClick.Invoke();
        }
        else if (_pressed is not null)
        {
            // A button that went away during the press no longer looks pressed; the press stays away from the game.
            _pressed.isPressed = _pressed && _pressed.isActiveAndEnabled && ButtonAt(input.Position) == _pressed;
        }
    }

    /// <summary>Lays out every canvas and lists its elements in drawing order.</summary>
    public void Layout()
    {
        int frame = EngineContext.Current.Time.FrameCount;
        _elements.Clear();
        SortCanvases();
        foreach (var c in _ordered)
            if (c.transform is RectTransform rt) LayoutCanvas(c, rt, frame, record: true);
    }

    /// <summary>The button that a press at this screen point (pixels, origin lower-left) would reach, or null.</summary>
    public Button? ButtonAt(Vector2 screen)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.BlocksRaycasts) continue;
            bool target = e.Button is not null || (e.Graphic is not null && e.Graphic.raycastTarget);
            if (!target || !Contains(e.Rect, screen)) continue;
            // The topmost element under the point decides: its own button or the nearest one above it.
            if (e.Button is not null) return e.Button;
            for (var t = e.Rect.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Button>() is { } b && b.isActiveAndEnabled) return b;
                if (t.gameObject.GetComponent<Canvas>() is not null) break;
            }
            return null;
        }
        return null;
    }

    /// <summary>Whether a screen point (pixels, origin lower-left) lies inside the element's laid-out rectangle.</summary>
    public static bool Contains(RectTransform rt, Vector2 screen)
    {
        var m = rt._toScreen;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return false;
        float dx = screen.X - m.M41, dy = screen.Y - m.M42;
        var local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return rt._layoutRect.Contains(local);
    }

    private void SortCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (!c.isRootCanvas) continue; // drawn as part of the canvas above it
            int i = _ordered.Count;
            _ordered.Add(c);
            while (i > 0 && Before(c, _ordered[i - 1]))
            {
                _ordered[i] = _ordered[i - 1];
                i--;
            }
            _ordered[i] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        int ga = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, gb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        if (ga != gb) return ga < gb;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a._sequence < b._sequence;
    }

    private void LayoutCanvas(Canvas c, RectTransform root, int frame, bool record)
    {
        var screen = new Vector2(Screen.width, Screen.height);
        root.DriveAsCanvasRoot(screen, c.scaleFactor);
        Walk(root, Matrix4x4.Identity, 1f, true, true, null, frame, record, isRoot: true);
    }

    private void Walk(Transform t, Matrix4x4 parentToScreen, float alpha, bool interactable, bool blocks, Transform? modal, int frame, bool record, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rt = t as RectTransform;
        if (rt is not null && !isRoot) rt.SyncLocalPosition();
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) *
                    Matrix4x4.CreateTranslation(t.localPosition);
        var m = local * parentToScreen;

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.isActiveAndEnabled)
        {
            alpha *= group.alpha;
            interactable &= group.interactable;
            blocks &= group.blocksRaycasts;
            if (group.modal) modal = t;
        }

        if (rt is not null)
        {
            rt._toScreen = m;
            rt._layoutRect = rt.rect;
            rt._layoutAlpha = alpha;
            rt._layoutInteractable = interactable;
            rt._layoutFrame = frame;
            if (record)
            {
                var graphic = go.GetComponent<Graphic>();
                if (graphic is not null && !graphic.isActiveAndEnabled) graphic = null;
                var button = go.GetComponent<Button>();
                if (button is not null && !button.isActiveAndEnabled) button = null;
                if (graphic is not null || button is not null)
                    _elements.Add(new UIElement { Rect = rt, Graphic = graphic, Button = button, BlocksRaycasts = blocks, Modal = modal });
                if (button is not null) TintTarget(button, graphic, frame);
            }
        }

        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], m, alpha, interactable, blocks, modal, frame, record, isRoot: false);
    }

    private static void TintTarget(Button b, Graphic? own, int frame)
    {
        var target = b.targetGraphic ?? own;
        if (target is null) return;
        target._tint = !b.IsInteractable() ? b.disabledColor : b.isPressed ? b.pressedColor : b.normalColor;
        target._tintFrame = frame;
    }
}
