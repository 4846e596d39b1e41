using HoleTown.Engine.Content;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Core;

/// <summary>
/// Instantiate: copies an object tree with fresh components (their constructors run) and copies of their
/// content fields; references to objects inside the copied tree point to the copies, others stay.
/// </summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("The object to instantiate has been destroyed");
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}"),
        };
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, map);
        copy.name = source.name + "(Clone)";
        Place(copy, parent);
        return (T)map[original];
    }

    /// <summary>Copies a tree outside the world (a template's instance inside another file); the caller places it.</summary>
    public static GameObject CloneDetached(GameObject source, Dictionary<Object, Object> map) => CloneTree(source, map);

    /// <summary>Under <paramref name="parent"/> with the source's local values, or at the root of the active scene.</summary>
    private static void Place(GameObject copy, Transform? parent)
    {
        var ctx = EngineContext.Current;
        var t = copy.transform;
        if (parent is not null)
        {
            parent.AttachChildSilently(t);
            copy._isAsset = false;
        }
        else
        {
            var scene = ctx.Scenes.ActiveScene;
            copy._isAsset = false;
            ctx.Scenes.AttachRoot(copy, scene.isLoaded ? scene : ctx.Scenes.DontDestroyScene);
        }
        t.hasChanged = true;
        ctx.Lifecycle.RefreshHierarchy(copy);
    }

    private static GameObject CloneTree(GameObject source, Dictionary<Object, Object> map)
    {
        var pairs = new List<(Component src, Component dst)>();
        var copy = CopyObjects(source, map, pairs);
        // Must wait for the whole tree: a field may refer to an object that is copied later, such
        // as a next sibling.
        foreach (var (src, dst) in pairs) ContentFields.Copy(src, dst, map);
        return copy;
    }

    private static GameObject CopyObjects(GameObject src, Dictionary<Object, Object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, asset: true, rect: src.transform is RectTransform)
        {
            layer = src.layer,
            tag = src.tag,
        };
        dst.SetActiveSilently(src.activeSelf);
        var st = src.transform;
        dst.transform.SetLocalSilently(st.localPosition, st.localRotation, st.localScale);
        map[src] = dst;
        map[st] = dst.transform;
        pairs.Add((st, dst.transform));
        // Starts at 1 because the new object already has its transform, mapped and paired above.
        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            if (sc._destroyed) continue;
            var dc = sc._info.Create();
            dst.AttachComponent(dc);
            map[sc] = dc;
            pairs.Add((sc, dc));
        }
        foreach (var child in st._children)
        {
            var cc = CopyObjects(child.gameObject, map, pairs);
            dst.transform.AttachChildSilently(cc.transform);
        }
        return dst;
    }
}
