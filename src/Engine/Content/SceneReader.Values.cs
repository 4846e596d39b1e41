/*
 * Turns YAML nodes into typed values by reflection and puts them on objects that already exist.
 * BindAll works through the queue in _bindings; BindFields matches each key to a field and calls
 * TryRead, and TryRead calls Read, which picks a branch by the target type. Records lead back into
 * BindFields and list items into TryRead, so a ReadException stops at the innermost field or item.
 * In a scene or template, _paths must be filled before binding starts, because 'ref' values and
 * event targets are looked up there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>
/// Binds the fields of components and records, once every object of the file is built, and reads each value
/// into its field's type: text, numbers (invariant culture, finite), enumerations, vectors, colours, lists,
/// records, references to objects, templates and assets, and events. A value that cannot be read is thrown as a
/// <see cref="ReadException"/> and recorded where its field is bound, so one bad value costs only its field.
/// </summary>
internal sealed partial class SceneReader
{
    private void BindAll()
    {
        // Each queued object is bound with references allowed; data assets skip this queue and
        // call BindFields directly with them refused.
        foreach (var (target, fields, _) in _bindings) BindFields(target, fields, allowReferences: true);
        _bindings.Clear();
    }

    /// <summary>
    /// Unknown keys and unreadable values are recorded and passed over, so the remaining keys still
    /// bind. Fields the mapping doesn't name keep the value they had.
    /// </summary>
    private void BindFields(object target, YamlMappingNode fields, bool allowReferences)
    {
        var type = target.GetType();
        var map = ContentFields.Of(type).ByKey;
        foreach (var (key, value) in fields.Children)
        {
            // A key that is a list or mapping has no text and becomes "", which is then looked up
            // like other keys.
            var k = KeyOf(key) ?? "";
            if (!map.TryGetValue(k, out var field))
            {
                var hint = NameSuggestions.Suggest(k, map.Keys);
                Error(key, $"{type.Name} has no field '{k}'{(hint is null ? "" : $" (did you mean '{hint}'?)")}");
                continue;
            }
            // Tracked before the read, so the place of the value is known even when reading it
            // fails.
            _sources?.TrackField(target, k, value);
            // The current value is passed along because records and events are filled in place
            // rather than replaced.
            var existing = field.GetValue(target);
            if (TryRead(value, field.FieldType, out var v, existing, allowReferences)) field.SetValue(target, v);
        }
    }

    /// <summary>
    /// False means the error is already recorded and the caller must not use the value; null with
    /// true is a real result, as for '~' on a reference field.
    /// </summary>
    private bool TryRead(YamlNode node, Type type, out object? value, object? existing = null, bool allowReferences = true)
    {
        try
        {
            value = Read(node, type, existing, allowReferences);
            return true;
        }
        catch (ReadException e)
        {
            Error(e.At, e.Message);
            value = null;
            return false;
        }
    }

    /// <summary>
    /// The order of the tests matters: the first branch that fits the type wins, and the general
    /// record branch comes last.
    /// </summary>
    private object? Read(YamlNode node, Type type, object? existing, bool allowRefs)
    {
        // Counts calls, not nodes: a list of three ints costs 4, while a Vector3 costs 1 because
        // Floats doesn't come back through here. An aliased node is counted again at each use,
        // which bounds small files that expand hugely.
        if (++_values > MaxValues)
            throw new TooLargeException(node, $"this file reads more than {MaxValues} values (aliases counted at every use): more than a content file may hold");
        // Only unquoted text means null. A string field keeps '~' or 'null' as literal text, and a
        // value type goes on to its own parser, so '~' for an int is an error.
        if (node is YamlScalarNode { Style: not ScalarStyle.SingleQuoted and not ScalarStyle.DoubleQuoted } s && s.Value is "~" or "null" or "" && !type.IsValueType && type != typeof(string))
            return null;
        if (type == typeof(string)) return ScalarOf(node, "a text");
        if (type == typeof(bool))
        {
            var v = ScalarOf(node, "true or false");
            return v switch { "true" or "True" => true, "false" or "False" => false, _ => throw new ReadException(node, $"expected true or false, found '{v}'") };
        }
        if (type == typeof(int)) return ParseNumber(node, t => int.Parse(t, NumberStyles.Integer, Inv), "a whole number");
        if (type == typeof(long)) return ParseNumber(node, t => long.Parse(t, NumberStyles.Integer, Inv), "a whole number");
        if (type == typeof(float)) return ParseNumber(node, ParseFinite, "a number");
        // The inner cast unboxes the float ParseFinite returns; a boxed float can't be cast
        // straight to double. Doubles therefore carry float range and precision: 0.1 is stored as
        // about 0.100000001.
        if (type == typeof(double)) return ParseNumber(node, t => (double)(float)ParseFinite(t), "a number");
        // Takes the remaining primitives, such as byte and short; 300 for a byte overflows and is
        // reported by ParseNumber.
        if (type.IsPrimitive) return ParseNumber(node, t => Convert.ChangeType(t, type, Inv), type.Name);
        if (type.IsEnum)
        {
            var v = ScalarOf(node, $"one of {string.Join(", ", Enum.GetNames(type))}");
            // Names are case-sensitive. A value the enumeration doesn't declare passes only as a
            // plain integer, or as a comma list on a [Flags] type: with A = 1 and B = 2, 'A, B'
            // gives 3.
            if (Enum.TryParse(type, v, ignoreCase: false, out var e) &&
                (Enum.IsDefined(type, e!) || int.TryParse(v, out _) || (type.IsDefined(typeof(FlagsAttribute), false) && v.Contains(',')))) return e;
            throw new ReadException(node, $"'{v}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // The vector types are structs, so they must be tested before the IsValueType branch,
        // which would bind them as records.
        if (type == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // A rotation is written as three angles for Mathf.Euler; four quaternion components are
        // refused.
        if (type == typeof(Quaternion)) { var f = Floats(node, 3); return Mathf.Euler(f[0], f[1], f[2]); }
        if (type == typeof(Color)) return ReadColor(node);
        if (typeof(Object).IsAssignableFrom(type)) return ReadReference(node, type, allowRefs);
        if (typeof(BoundEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, existing, allowRefs);
        if (type.IsArray)
        {
            var items = ReadList(node, type.GetElementType()!, allowRefs);
            var arr = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            _sources?.TrackNode(arr, node);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(node, type.GetGenericArguments()[0], allowRefs);
            // A new list replaces the one in the field, so default entries are not kept or
            // appended to.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            _sources?.TrackNode(list, node);
            return list;
        }
        if (type.IsValueType || ContentFields.IsRecordType(type))
        {
            if (node is not YamlMappingNode map) throw new ReadException(node, $"expected a mapping of the fields of {type.Name}");
            // Reusing the existing record keeps the defaults of fields the file omits. For a
            // struct this is a boxed copy: BindFields writes into the box, and the caller's
            // SetValue or list insertion stores it.
            var record = existing ?? Activator.CreateInstance(type, nonPublic: true)!;
            // A struct is copied out of its box when stored, so tracking it by object identity
            // would lead nowhere.
            if (!type.IsValueType) _sources?.TrackNode(record, map);
            BindFields(record, map, allowRefs);
            return record;
        }
        throw new ReadException(node, $"content cannot set a field of type {type.Name}");
    }

    private object? ReadReference(YamlNode node, Type type, bool allowRefs)
    {
        // The count is checked first, so First() below always has an entry.
        if (node is not YamlMappingNode map || map.Children.Count != 1)
            throw new ReadException(node, $"a {type.Name} is given as {{ ref: path }}, {{ template: resource path }} or {{ asset: file }}");
        var (k, v) = map.Children.First();
        var kind = KeyOf(k);
        var text = ScalarOf(v, "a path");
        switch (kind)
        {
            case "ref":
                // Only 'ref' is refused in data files; 'template' and 'asset' still work there.
                if (!allowRefs) throw new ReadException(node, "a data file cannot refer to scene objects");
                if (!_paths.TryGetValue(text, out var go)) throw new ReadException(v, $"no object '{text}' in this file");
                return AsType(go, type, v, text);
            case "template":
                GameObject? template;
                // The nested file's errors are added as they stand, and returning null instead of
                // throwing avoids a second error here. The field is then set to null.
                try { template = _store.LoadTemplate(text); }
                catch (ContentException e) { AddNested(e.Errors); return null; }
                if (template is null) throw new ReadException(v, $"no template '{text}'");
                return AsType(template, type, v, text);
            case "asset":
                try { return _store.LoadAsset(text, type); }
                catch (ContentException e) { AddNested(e.Errors); return null; }
                catch (Exception e) when (e is IOException or InvalidDataException) { throw new ReadException(v, e.Message); }
            default:
                throw new ReadException(k, $"unknown reference kind '{kind}' (expected ref, template or asset)");
        }
    }

    private static object AsType(GameObject go, Type type, YamlNode at, string path)
    {
        // Also true for base types of GameObject, so a field typed Object receives the game object
        // itself, not a component.
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        var c = go.GetComponent(type);
        return c ?? throw new ReadException(at, $"'{path}' has no {type.Name}");
    }

    /// <summary>
    /// A faulty call is recorded and skipped while the others still bind.
    /// </summary>
    private object ReadEvent(YamlNode node, Type type, object? existing, bool allowRefs)
    {
        if (!allowRefs) throw new ReadException(node, "a data file cannot bind methods");
        var ev = (BoundEventBase)(existing ?? Activator.CreateInstance(type, nonPublic: true)!);
        // The calls in the file replace those the event already held.
        ev._calls.Clear();
        if (node is not YamlSequenceNode seq) throw new ReadException(node, "an event is a list of calls: - { target: path, method: Component.Method }");
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode call) { Error(item, "a call is { target: path, method: Component.Method }"); continue; }
            // Null marks a missing key, and a 'target' or 'method' that isn't a scalar counts as
            // missing too.
            string? targetPath = null, method = null, arg = null;
            foreach (var (k, v) in call.Children)
                switch (KeyOf(k))
                {
                    case "target": targetPath = Scalar(v); break;
                    case "method": method = Scalar(v); break;
                    case "arg": arg = Scalar(v); break;
                    default: Error(k, $"a call has no key '{KeyOf(k)}' (expected target, method, arg)"); break;
                }
            if (targetPath is null || method is null) { Error(call, "a call needs a 'target' and a 'method'"); continue; }
            if (!_paths.TryGetValue(targetPath, out var go)) { Error(call, $"no object '{targetPath}' in this file"); continue; }
            // Splits at the last dot, so 'A.B.Run' gives component 'A.B' and method 'Run'. 'Run'
            // (-1) and '.Run' (0) are both refused.
            int dot = method.LastIndexOf('.');
            if (dot <= 0) { Error(call, $"the method is written Component.Method, not '{method}'"); continue; }
            var compName = method[..dot];
            var methodName = method[(dot + 1)..];
            var compType = _store.FindComponentType(compName);
            var comp = compType is null ? null : go.GetComponent(compType);
            if (comp is null) { Error(call, $"'{targetPath}' has no component {compName}"); continue; }
            // Looks the method up now, by the component's runtime type, so a wrong name is
            // reported with its place in the file.
            if (BoundCall.FindMethod(comp.GetType(), methodName, ev.ArgumentType, arg is not null) is null)
            {
                Error(call, $"{compName} has no method '{methodName}' that this event can call");
                continue;
            }
            ev._calls.Add(new BoundCall { target = comp, methodName = methodName, argument = arg });
        }
        return ev;
    }

    /// <summary>
    /// An unreadable item keeps its slot with a default value, so later indexes don't shift: [1, x,
    /// 3] as ints gives 1, 0, 3 and one error.
    /// </summary>
    private List<object?> ReadList(YamlNode node, Type element, bool allowRefs)
    {
        if (node is not YamlSequenceNode seq) throw new ReadException(node, $"expected a list of {element.Name}");
        var items = new List<object?>(seq.Children.Count);
        foreach (var item in seq)
            if (TryRead(item, element, out var v, null, allowRefs)) items.Add(v);
            else items.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
        return items;
    }

    private Color ReadColor(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            var v = s.Value ?? "";
            if (Color.TryParseHtml(v, out var c)) return c;
            // Named colours are public static properties of Color, matched case-sensitively; the
            // type test below rejects properties that hold something else.
            var prop = typeof(Color).GetProperty(v, BindingFlags.Public | BindingFlags.Static);
            if (prop?.GetValue(null) is Color named) return named;
            throw new ReadException(node, $"expected a colour such as \"#FF8800\", [1, 0.5, 0] or white, found '{v}'");
        }
        var seq = node as YamlSequenceNode;
        if (seq is null || seq.Children.Count is < 3 or > 4) throw new ReadException(node, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1");
        // The length was checked as 3 or 4 above, so Floats can't fail on the count; alpha
        // defaults to 1.
        var f = Floats(node, seq.Children.Count);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// A sequence must have exactly the asked count, but a mapping may leave axes out, and those
    /// become 0: { y: 2 } for three numbers gives 0, 2, 0.
    /// </summary>
    private float[] Floats(YamlNode node, int count)
    {
        var result = new float[count];
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count != count) throw new ReadException(node, $"expected {count} numbers, found {seq.Children.Count}");
            for (int i = 0; i < count; i++) result[i] = (float)ParseNumber(seq.Children[i], ParseFinite, "a number");
            return result;
        }
        if (node is YamlMappingNode map)
        {
            string[] names = ["x", "y", "z", "w"];
            foreach (var (k, v) in map.Children)
            {
                // IndexOf gives -1 for an unknown name, and the upper bound refuses axes the type
                // lacks, such as 'z' (2) for a Vector2.
                int i = Array.IndexOf(names, KeyOf(k));
                if (i < 0 || i >= count) throw new ReadException(k, $"unexpected '{KeyOf(k)}' (expected {string.Join(", ", names[..count])})");
                result[i] = (float)ParseNumber(v, ParseFinite, "a number");
            }
            return result;
        }
        throw new ReadException(node, $"expected {count} numbers such as [{string.Join(", ", Enumerable.Repeat("0", count))}]");
    }

    /// <summary>
    /// Turns the parser's format, overflow and cast exceptions into a ReadException at the node,
    /// which TryRead can record; other exceptions pass through.
    /// </summary>
    private object ParseNumber(YamlNode node, Func<string, object> parse, string what)
    {
        var text = ScalarOf(node, what);
        try { return parse(text); }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw new ReadException(node, $"expected {what}, found '{text}'");
        }
    }

    /// <summary>A float of a content file: an infinite or undefined value (1e40, .nan) is no number a field can use.</summary>
    private static object ParseFinite(string text)
    {
        float f = float.Parse(text, NumberStyles.Float, Inv);
        // Overflow is thrown because ParseNumber catches it and reports the original text.
        return float.IsFinite(f) ? f : throw new OverflowException();
    }

    /// <summary>
    /// Quoting isn't checked, so "5" in quotes still reads as a number.
    /// </summary>
    private static string ScalarOf(YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw new ReadException(node, $"expected {what}");
}
