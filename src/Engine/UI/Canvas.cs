using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a user interface drawn over the screen. Its object needs a rectangle (<c>rect: {}</c> in a scene
/// file); the canvas sizes it to the screen in canvas units, so that its children's anchors refer to the screen.
/// Every render mode is drawn over the 3D picture: camera canvases first, then overlay canvases, each group by
/// <see cref="sortingOrder"/> and then in the order the canvases were enabled. Inside a canvas, elements are
/// drawn in hierarchy order, later on top. World positions of its elements are screen pixels (origin lower-left).
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;

    internal int _sequence;

    /// <summary>Screen pixels per canvas unit (from the <see cref="CanvasScaler"/> on the same object, else 1).</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is null ? 1f : scaler.ScaleFor(Screen.width, Screen.height);
        }
    }

    /// <summary>Whether no other canvas is above this one.</summary>
    public bool isRootCanvas => transform.parent is null || transform.parent.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var top = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) top = c;
            return top;
        }
    }

    protected override void OnEnable()
    {
        if (transform is not RectTransform)
            Debug.LogError($"Canvas '{name}': its object needs a rectangle ('rect: {{}}' in the scene file); its elements will not be placed");
        EngineContext.Current.System<UISystem>().AddCanvas(this);
    }

    protected override void OnDisable() => EngineContext.Current.GetSystem<UISystem>()?.RemoveCanvas(this);
}
