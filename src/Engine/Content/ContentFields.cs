/*
 * Works out by reflection which fields of a type content may hold, and copies those fields from
 * one object to another. Of builds one field table per type and caches it, with IsContentField and
 * IsContentType deciding what enters it. Copy walks that table and passes each value to CopyValue,
 * which calls Copy again for nested records, so nested data follows the same field rule.
 */
using System.Collections;
using System.Reflection;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>
/// The content fields of a type: public fields and private fields marked [SerializeField], not static, not
/// read-only, not [NonSerialized], of a type that content can hold (numbers, text, enumerations, structs,
/// engine objects, [Serializable] classes, and arrays or lists of those). The same rule decides what scene
/// files may set and what Instantiate copies.
/// </summary>
internal sealed class ContentFields
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContentFields> Cache = new();

    public readonly FieldInfo[] Fields;
    /// <summary>
    /// When a base and a derived class both use a key, this holds the derived field, while Fields
    /// keeps both so that a copy carries each.
    /// </summary>
    public readonly Dictionary<string, FieldInfo> ByKey;

    private ContentFields(Type type)
    {
        var chain = new List<Type>();
        // Each level is read on its own because reflection on a derived type leaves out the
        // private fields of its bases. The walk ends before the engine's Object, whose own fields
        // stay out.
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

    public static ContentFields Of(Type type) => Cache.GetOrAdd(type, t => new ContentFields(t));

    public static bool IsContentField(FieldInfo f) =>
        !f.IsStatic && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute)) &&
        (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) && IsContentType(f.FieldType);

    public static bool IsContentType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Object).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsContentType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsContentType(t.GetGenericArguments()[0]);
        // Refuses nullables: int? is generic with underlying type int, so it gives false.
        if (t.IsValueType) return !t.IsGenericType || Nullable.GetUnderlyingType(t) is null;
        return IsRecordType(t);
    }

    /// <summary>
    /// The parameterless constructor, which may be private, is what CopyValue needs to create the
    /// copy.
    /// </summary>
    public static bool IsRecordType(Type t) =>
        t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>
    /// The map leads from source objects to their copies and is only read here, so it must be
    /// filled beforehand; dst must have the fields of src's type.
    /// </summary>
    public static void Copy(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in Of(src.GetType()).Fields) f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    public static object? CopyValue(object? v, Dictionary<Object, Object> map)
    {
        switch (v)
        {
            case null: return null;
            // A reference to a mapped object moves to its copy; any other engine object stays
            // shared.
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
            // The count sets only the capacity; the list starts empty, so Add keeps the order.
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
