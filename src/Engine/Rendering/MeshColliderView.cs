using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// Draws what a mesh collider collides with: the <see cref="MeshFilter"/> on this object shows the collider's
/// current mesh, so a ground rebuilt at run time looks exactly as it collides. The drawn mesh is one mesh of
/// this component's own, refilled when the collider gets a new one, so the renderer updates one buffer in place.
/// </summary>
public sealed class MeshColliderView : Behaviour
{
    public MeshCollider? source;

    private readonly Mesh _view = new() { name = "Collider view" };
    private Mesh? _shown;
    private int _shownVersion = int.MinValue;

    protected override void Start()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null) Debug.LogError($"{name}: MeshColliderView needs a MeshFilter on the same object");
        else filter.sharedMesh = _view;
    }

    protected override void LateUpdate()
    {
        var mesh = source?.sharedMesh;
        if (mesh is null)
        {
            if (_shown is null) return;
            _view.Clear();
            _shown = null;
            return;
        }
        if (ReferenceEquals(mesh, _shown) && mesh.version == _shownVersion) return;
        // PERF: the collider's arrays are shared, not copied; a mesh refilled in place bumps its version, so it is seen here again.
        _view.SetGeometry(mesh.vertices, mesh.triangles);
        _shown = mesh;
        _shownVersion = mesh.version;
    }
}
