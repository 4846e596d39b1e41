using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>Where text sits in its rectangle (or around its point, for a 3D label).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text label of the user interface, drawn in its rectangle with the system's sans-serif font. Lines break
/// at "\n" and, with <see cref="horizontalOverflow"/> Wrap, between words that would leave the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 40;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    public Text() => color = Color.black;
}
