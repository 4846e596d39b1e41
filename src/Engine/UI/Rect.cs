using System.Numerics;

namespace HoleTown.Engine.UI;

/// <summary>A 2D rectangle: x and y of its lower-left corner, width and height (y grows upward).</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>Whether the point lies inside; the lower and left edges count, the upper and right ones do not.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
