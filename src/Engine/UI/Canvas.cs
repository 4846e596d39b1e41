namespace HoleTown.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a user interface drawn over the screen.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
}
