namespace HoleTown.Engine.UI;

/// <summary>A filled rectangle of the user interface, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    /// <summary>Radius of the corners in canvas units; 0 gives sharp corners.</summary>
    public float cornerRadius;
}
