using System.Numerics;
using System.Runtime.InteropServices;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// What a window draws of the running game, read-only: the camera and the sun, the shapes, line strips and
/// labels that are enabled, the canvases' elements as last laid out, and the few facts about each that drawing
/// needs beyond what a game script sees (the mesh a renderer shows now, where an element was laid out). The
/// lists are the engine's own, not copies: read them during the frame's drawing and keep nothing of them.
/// A window backend gets this from <see cref="WindowSide.Drawables"/>; nothing here changes the game.
/// </summary>
public sealed class Drawables
{
    private static readonly List<UIElement> NoElements = new();
    private readonly EngineContext _ctx;

    internal Drawables(EngineContext ctx) => _ctx = ctx;

    private RenderSystem? Render => _ctx.GetSystem<RenderSystem>();
    private UISystem? UI => _ctx.GetSystem<UISystem>();

    /// <summary>Whether anything of the 3D world is there to draw (the shapes, strips and labels below).</summary>
    public bool HasWorld => Render is not null;

    /// <summary>The camera the picture is drawn from: the main camera, else the first enabled one; null for none.</summary>
    public Camera? Camera => Render?.DrawingCamera();

    /// <summary>The first enabled directional light, which lights the scene and casts its shadows; null for none.</summary>
    public Light? Sun => Render?.MainLight();

    /// <summary>Every enabled mesh renderer, in no particular order.</summary>
    public ReadOnlySpan<MeshRenderer> Shapes => Render is { } rs ? rs.MeshRenderers.Items : default;

    /// <summary>Every enabled line strip, in no particular order.</summary>
    public ReadOnlySpan<LineRenderer> Strips => Render is { } rs ? rs.LineRenderers.Items : default;

    /// <summary>Every enabled 3D label, in no particular order.</summary>
    public ReadOnlySpan<TextMesh> Labels => Render is { } rs ? rs.TextMeshes.Items : default;

    /// <summary>The elements of every canvas in drawing order (later on top), as of the last layout.</summary>
    public ReadOnlySpan<UIElement> CanvasElements => CollectionsMarshal.AsSpan(UI?.Elements ?? NoElements);

    /// <summary>The button the keyboard or gamepad would press, when its ring is to be shown; else null.</summary>
    public Button? FocusRing => UI?.ShownFocus;

    /// <summary>The mesh a renderer shows now (its filter's), or null for none.</summary>
    public static Mesh? MeshOf(MeshRenderer renderer) => renderer.CurrentMesh();

    /// <summary>A number that changes whenever the renderer's object is moved, turned or scaled (or one of its parents is).</summary>
    public static uint PlacementStamp(MeshRenderer renderer) => renderer.transform._stamp;

    /// <summary>The positions of a strip as it holds them: the first <see cref="LineRenderer.positionCount"/> count.</summary>
    public static ReadOnlySpan<Vector3> PositionsOf(LineRenderer strip) => strip.RawPositions.AsSpan(0, strip.positionCount);

    /// <summary>The strip's width at a fraction of its length (0 start, 1 end).</summary>
    public static float WidthAt(LineRenderer strip, float along) => strip.WidthAt(along);

    /// <summary>A label's line height in world units, its object's scale included.</summary>
    public static float LineHeightOf(TextMesh label) => label.LineHeight;

    /// <summary>
    /// Where an element was laid out: its rectangle in its own space, the matrix from that space to the logical
    /// screen (origin lower-left), and the alpha of the canvas groups above it.
    /// </summary>
    public static (Rect rect, Matrix4x4 toScreen, float alpha) LayoutOf(RectTransform element) =>
        (element._layoutRect, element._toScreen, element._layoutAlpha);

    /// <summary>The colour a graphic is drawn in this frame: its own, its fade and the groups' alpha.</summary>
    public static Color DrawColorOf(Graphic graphic, int frame, float groupAlpha) => graphic.DrawColor(frame, groupAlpha);
}
