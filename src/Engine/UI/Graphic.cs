using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>A visible user-interface element. Its object needs a rectangle (<c>rect:</c> in a scene file).</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Whether presses stop at this element (and reach the button it belongs to).</summary>
    public bool raycastTarget = true;

    // The tint a button gives its graphic, valid in the frame it was set.
    internal Color _tint = Color.white;
    internal int _tintFrame = -1;

    /// <summary>The colour the element is drawn with: its colour, a button's tint, and the fades of its groups.</summary>
    internal Color DrawColor(int frame, float groupAlpha)
    {
        var c = _tintFrame == frame ? color * _tint : color;
        c.a *= groupAlpha;
        return c;
    }

    protected override void OnEnable()
    {
        if (transform is not RectTransform)
            Debug.LogError($"{GetType().Name} on '{name}': its object needs a rectangle ('rect:' in the scene file); it is not drawn");
    }
}
