using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// What the window draws, kept up to date by the components themselves (they join on OnEnable and leave on
/// OnDisable), so that drawing walks these lists and never searches the scene.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly RenderList<MeshRenderer> MeshRenderers = new();
    public readonly RenderList<LineRenderer> LineRenderers = new();
    public readonly RenderList<TextMesh> TextMeshes = new();

    public Camera? MainCamera()
    {
        foreach (var c in Cameras)
            if (c.CompareTag("MainCamera")) return c;
        return null;
    }

    /// <summary>The camera the window draws: the main camera, else the first enabled one.</summary>
    public Camera? DrawingCamera() => MainCamera() ?? (Cameras.Count > 0 ? Cameras[0] : null);

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight()
    {
        foreach (var l in Lights)
            if (l.type == LightType.Directional) return l;
        return null;
    }
}

/// <summary>A list with constant-time removal; each member remembers its slot. Order is not kept.</summary>
internal sealed class RenderList<T> where T : class, IRenderListMember
{
    private T[] _items = new T[64];

    public int Count { get; private set; }

    /// <summary>The members as they stand, for reading only; valid until the list next changes.</summary>
    public ReadOnlySpan<T> Items => _items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (item.RenderSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.RenderSlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RenderSlot;
        if (i < 0 || i >= Count || !ReferenceEquals(_items[i], item)) return;
        var last = _items[--Count];
        _items[i] = last;
        last.RenderSlot = i;
        _items[Count] = null!;
        item.RenderSlot = -1;
    }
}

internal interface IRenderListMember
{
    int RenderSlot { get; set; }
}
