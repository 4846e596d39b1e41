using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>
/// The transform of a user-interface element: a rectangle placed by anchors in its parent's rectangle.
/// The anchors (fractions of the parent's size) give a reference point or area; <see cref="anchoredPosition"/>
/// moves the element's pivot from the reference point; <see cref="sizeDelta"/> is the size beyond the anchor
/// area (the whole size when both anchors coincide). Units are canvas units; y grows upward. The local position
/// follows the anchored position and the other way round: assigning either keeps both in step.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    [SerializeField, ContentKey("anchorMin")] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField, ContentKey("anchorMax")] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField, ContentKey("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField, ContentKey("anchoredPosition")] private Vector2 _anchoredPosition;
    [SerializeField, ContentKey("sizeDelta")] private Vector2 _sizeDelta = new(100f, 100f);

    // Filled by the canvas's layout pass: element space → screen pixels (origin lower-left), and the rectangle.
    internal Matrix4x4 _toScreen;
    internal Rect _layoutRect;
    internal float _layoutAlpha = 1f;
    internal bool _layoutInteractable = true;
    internal int _layoutFrame = -1;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>The element's rectangle in its own space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The centre of the element as last laid out, in screen pixels (origin lower-left); for bots and tests that press it.</summary>
    public Vector2 screenCenter
    {
        get
        {
            var c = _layoutRect.center;
            var m = _toScreen;
            return new Vector2(c.X * m.M11 + c.Y * m.M21 + m.M41, c.X * m.M12 + c.Y * m.M22 + m.M42);
        }
    }

    /// <summary>Whether the element was laid out in the last frame (it is on a live canvas).</summary>
    public bool isLaidOut => _layoutFrame >= EngineContext.Current.Time.FrameCount - 1;

    /// <summary>Makes the element this wide or tall, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var d = _sizeDelta;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) d.X = size - anchorSpan;
        else d.Y = size - anchorSpan;
        sizeDelta = d;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The smallest upright box around the world corners: (xMin, yMin, xMax, yMax), in screen pixels for a laid-out element.</summary>
    public Vector4 worldBox
    {
        get
        {
            var r = rect;
            var m = localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
            return new Vector4(
                MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    internal override void LocalPositionAssigned()
    {
        if (parent is not RectTransform) return;
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    /// <summary>Puts the local position where the anchors and the anchored position say (the layout pass and every setter).</summary>
    internal void SyncLocalPosition()
    {
        if (parent is not RectTransform) return;
        var p = AnchorReference() + _anchoredPosition;
        var lp = localPosition;
        if (lp.X != p.X || lp.Y != p.Y) SetLocalSilently(new Vector3(p, lp.Z), localRotation, localScale);
    }

    /// <summary>Sets the place of a canvas root without marking a change: the canvas drives it from the screen.</summary>
    internal void DriveAsCanvasRoot(Vector2 screenSize, float scaleFactor)
    {
        float sf = scaleFactor > 0f ? scaleFactor : 1f;
        _sizeDelta = screenSize / sf;
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        SetLocalSilently(new Vector3(screenSize / 2f, 0f), Quaternion.Identity, new Vector3(sf, sf, 1f));
    }

    internal Vector2 Size()
    {
        var parentSize = ParentSize();
        return (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var ps = p.Size();
        var parentMin = -p._pivot * ps;
        var aMin = parentMin + _anchorMin * ps;
        var aMax = parentMin + _anchorMax * ps;
        return aMin + (aMax - aMin) * _pivot;
    }

    private void Changed()
    {
        SyncLocalPosition();
        hasChanged = true;
    }
}
