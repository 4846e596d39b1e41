using System.Collections;
using System.Numerics;
using System.Reflection;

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
            ctx.Scenes.AttachRoot(copy, scene.isLoaded ? scene : ctx.Scenes.DontDestroyScene);
        }
        if (pose is { } p)
        {
            t.position = p.pos;
            t.rotation = p.rot;
        }
        t.hasChanged = true;
        ctx.Lifecycle.RefreshHierarchy(copy);
    }

    private static GameObject CloneTree(GameObject source, Dictionary<Object, Object> map)
    {
        var pairs = new List<(Component src, Component dst)>();
        var copy = CopyObjects(source, map, pairs);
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

/// <summary>
/// The content fields of a type: public fields and private fields marked [SerializeField], not static, not
/// read-only, not [NonSerialized], of a type that content can hold (numbers, text, enumerations, structs,
/// engine objects, [Serializable] classes, and arrays or lists of those). The same rule decides what scene
/// files may set and what Instantiate copies.
/// </summary>
internal sealed class ContentFields
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContentFields> s_cache = new();

    public readonly FieldInfo[] Fields;
    public readonly Dictionary<string, FieldInfo> ByKey;

    private ContentFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Object) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        ByKey = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsContentField(f)) continue;
                fields.Add(f);
                var key = f.GetCustomAttribute<ContentKeyAttribute>()?.Key ?? f.Name;
                ByKey[key] = f;
            }
        Fields = fields.ToArray();
    }

    public static ContentFields Of(Type type) => s_cache.GetOrAdd(type, t => new ContentFields(t));

    public static bool IsContentField(FieldInfo f) =>
        !f.IsStatic && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute)) &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && IsContentType(f.FieldType);

    public static bool IsContentType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Object).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsContentType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsContentType(t.GetGenericArguments()[0]);
        if (t.IsValueType) return !t.IsGenericType || Nullable.GetUnderlyingType(t) is null;
        return IsRecordType(t);
    }

    public static bool IsRecordType(Type t) =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    public static void Copy(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in Of(src.GetType()).Fields) f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    public static object? CopyValue(object? v, Dictionary<Object, Object> map)
    {
        switch (v)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case string: return v;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (IsRecordType(t))
        {
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            Copy(v, copy, map);
            return copy;
        }
        return v;
    }
}
