using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

public enum ShadowCastingMode { Off, On }

/// <summary>Something drawn in the 3D picture with a colour.</summary>
public abstract class Renderer : Behaviour, IRenderListMember
{
    public Color color = Color.white;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    int IRenderListMember.RenderSlot { get; set; } = -1;
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, lit by the scene's directional light.
/// A mesh may change every frame: the window notices through <see cref="Mesh.version"/>.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh to draw now, or null.</summary>
    internal Mesh? CurrentMesh()
    {
        if (_filter is null || _filter._destroyed) _filter = GetComponent<MeshFilter>();
        return _filter?.sharedMesh;
    }

    protected override void OnEnable() => EngineContext.Current.System<RenderSystem>().MeshRenderers.Add(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<RenderSystem>()?.MeshRenderers.Remove(this);
}
