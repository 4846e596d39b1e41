/*
 * Copying takes two passes. CloneTree first has CopyObjects build the objects and components,
 * recording each original and its copy in a shared map, then copies the content fields through
 * that finished map. Instantiate goes on to Place, which attaches the copy to a parent or a scene
 * and refreshes its lifecycle; CloneDetached stops after the copying.
 */
using System.Numerics;

namespace HoleTown.Engine;

/// <summary>
/// Instantiate: copies an object tree with fresh components (their constructors run) and copies of their
/// content fields; references to objects inside the copied tree point to the copies, others stay.
/// </summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("The object to instantiate has been destroyed");
        // A component stands for its whole object: the full tree is copied, and the map then
        // yields the matching component of the copy.
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}"),
        };
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(source, map);
        copy.name = source.name + "(Clone)";
        Place(copy, source, parent, worldPositionStays, pose);
        return (T)map[original];
    }

    /// <summary>Copies a tree outside the world (a template's instance inside another file); the caller places it.</summary>
    public static GameObject CloneDetached(GameObject source, Dictionary<Object, Object> map) => CloneTree(source, map);

    private static void Place(GameObject copy, GameObject source, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose)
    {
        var ctx = EngineContext.Current;
        var t = copy.transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                var st = source.transform;
                Matrix4x4.Invert(parent.localToWorldMatrix, out var inv);
                var ps = parent.lossyScale;
                var ws = st.lossyScale;
                // Solves for the local values that keep the source's world pose under the new
                // parent. World scale 6 under a parent scale of 2 becomes 3; an axis where the
                // parent's scale is 0 gets 0 instead of a division by zero.
                t.SetLocalSilently(Vector3.Transform(st.position, inv), Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * st.rotation),
                    new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z));
            }
            parent.AttachChildSilently(t);
            copy._isAsset = false;
        }
        else
        {
            var scene = ctx.Scenes.ActiveScene;
            copy._isAsset = false;
            // Without a loaded active scene the copy becomes a root of DontDestroyScene.
            ctx.Scenes.AttachRoot(copy, scene.isLoaded ? scene : ctx.Scenes.DontDestroyScene);
        }
        // Runs after attaching, so a given pose replaces the position and rotation set above; the
        // scale stays.
        if (pose is { } p)
        {
            t.position = p.pos;
            t.rotation = p.rot;
        }
        t.hasChanged = true;
        // Comes last, once parent, scene and pose are settled.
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
