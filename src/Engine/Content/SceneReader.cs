using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine;

/// <summary>
/// Reads one content file: a scene (a list of objects), a template (one object) or a data asset (a record).
/// Objects are built first and fields bound second, so references may point forward in the file. Every
/// fault is collected with its line and column; the caller throws them together.
/// </summary>
internal sealed class SceneReader
{
    private static readonly string[] s_objectKeys =
        ["name", "active", "tag", "layer", "position", "rotation", "scale", "rect", "template", "components", "children"];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Most objects one file may build, template instances and aliased children counted: the biggest shipped scene has about 1,300.</summary>
    public const int MaxObjects = 20_000;

    /// <summary>Most values one file may read, aliased lists counted once per use.</summary>
    public const int MaxValues = 1_000_000;

    /// <summary>Deepest nesting of lists and mappings in one file: an object nested 40 deep needs about 80.</summary>
    public const int MaxDepth = 200;

    /// <summary>Deepest nesting of objects through 'children:', aliases counted at every use.</summary>
    public const int MaxObjectDepth = 64;

    private readonly ContentStore _store;
    private readonly string _file;
    private readonly List<ContentError> _errors = new();
    private readonly Dictionary<string, GameObject> _paths = new(StringComparer.Ordinal);
    private readonly List<(object target, YamlMappingNode fields, YamlNode at)> _bindings = new();
    private readonly List<Component> _entries = new();   // components this file names, checked once it is read
    private ContentCheck? _sources;   // where each component, record, field and list came from
    private int _objects, _values;    // built and read so far, against the limits of one file
    private YamlNode? _building;      // the top object of the file being built: an alias has no place of its own

    public SceneReader(ContentStore store, string file)
    {
        _store = store;
        _file = file;
    }

    public IReadOnlyList<ContentError> Errors => _errors;

    public void ThrowIfErrors()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    public List<GameObject> ReadScene(string text)
    {
        var roots = new List<GameObject>();
        var root = ParseRoot(text);
        if (root is null) return roots;
        _sources = new ContentCheck(_file, _errors, root);
        try
        {
            foreach (var (key, value) in root.Children)
            {
                switch (KeyOf(key))
                {
                    case "format": CheckFormat(value); break;
                    case "objects":
                        if (value is not YamlSequenceNode seq) { Error(value, "'objects' must be a list of objects"); break; }
                        foreach (var item in seq)
                        {
                            _building = item;
                            if (BuildObject(item, null, "", 0) is { } go) roots.Add(go);
                        }
                        _building = null;
                        break;
                    default: Error(key, $"a scene file has no key '{KeyOf(key)}' (expected format, objects)"); break;
                }
            }
            BindAll();
            CheckComponents();
        }
        catch (TooLargeException e)
        {
            Error(_building ?? e.At, e.Message);
            roots.Clear();
        }
        return roots;
    }

    public GameObject ReadTemplate(string text)
    {
        GameObject? result = null;
        var root = ParseRoot(text);
        try
        {
            if (root is not null)
            {
                _sources = new ContentCheck(_file, _errors, root);
                foreach (var (key, value) in root.Children)
                {
                    switch (KeyOf(key))
                    {
                        case "format": CheckFormat(value); break;
                        case "object":
                            _building = value;
                            result = BuildObject(value, null, "", 0);
                            _building = null;
                            break;
                        default: Error(key, $"a template file has no key '{KeyOf(key)}' (expected format, object)"); break;
                    }
                }
                if (result is null && _errors.Count == 0) Error(root, "a template file needs an 'object'");
            }
            BindAll();
            CheckComponents();
        }
        catch (TooLargeException e)
        {
            Error(_building ?? e.At, e.Message);
            result = null;
        }
        return result ?? new GameObject("(broken template)", asset: true, rect: false);
    }

    public ScriptableObject ReadDataAsset(string text, Type type)
    {
        var asset = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        var root = ParseRoot(text);
        if (root is null) return asset;
        var fields = new YamlMappingNode();
        foreach (var (key, value) in root.Children)
        {
            switch (KeyOf(key))
            {
                case "format": CheckFormat(value); break;
                case "type":
                    if (Scalar(value) != type.Name) Error(value, $"this file holds a '{Scalar(value)}', but a {type.Name} is expected here");
                    break;
                default: fields.Add(key, value); break;
            }
        }
        asset.name = Path.GetFileNameWithoutExtension(_file);
        _sources = new ContentCheck(_file, _errors, root);
        _sources.TrackNode(asset, root);
        int before = _errors.Count;
        try { BindFields(asset, fields, allowReferences: false); }
        catch (TooLargeException e) { Error(e.At, e.Message); }
        if (_errors.Count == before) asset.CheckContent(_sources);
        _sources = null;
        return asset;
    }

    public string? PeekDataType(string text)
    {
        var root = ParseRoot(text);
        if (root is null) return null;
        foreach (var (key, value) in root.Children)
            if (KeyOf(key) == "type") return Scalar(value);
        Error(root, "a data file needs a 'type' (the name of its record type)");
        return null;
    }

    public YamlMappingNode? ParseRoot(string text)
    {
        var stream = new YamlStream();
        var places = new PlaceKeeper(new Parser(new StringReader(text)));
        try
        {
            stream.Load(places);
        }
        catch (TooDeepException e)
        {
            _errors.Add(new ContentError(_file, (int)e.At.Line, (int)e.At.Column, $"lists and mappings nest more than {MaxDepth} deep here: more than a content file may hold"));
            return null;
        }
        catch (UnloadableAlias e)
        {
            _errors.Add(new ContentError(_file, (int)e.At.Line, (int)e.At.Column, e.Message));
            return null;
        }
        catch (AnchorNotFoundException) when (places.FirstUnknownAlias(out var name, out var at))
        {
            // the loader resolves aliases at the end of the document and loses their place
            _errors.Add(new ContentError(_file, (int)at.Line, (int)at.Column, $"'*{name}' refers to no anchor '&{name}' in this file"));
            return null;
        }
        catch (YamlException e)
        {
            var (inner, mark) = Innermost(e);
            _errors.Add(new ContentError(_file, (int)mark.Line, (int)mark.Column, inner));
            return null;
        }
        catch (Exception)
        {
            // the scanner gives up without a place of its own (an unclosed flow collection at the end, say)
            var at = places.LastEnd;
            _errors.Add(new ContentError(_file, (int)at.Line, (int)at.Column, "the text after this point cannot be read as YAML (a '{' or '[' left open, or a line cut short?)"));
            return null;
        }
        foreach (var (at, tag) in places.Tags)
            _errors.Add(new ContentError(_file, (int)at.Line, (int)at.Column, $"the tag '{tag}' is not read: content files hold plain values, without '!' tags"));
        if (stream.Documents.Count == 0) { _errors.Add(new ContentError(_file, 1, 1, "the file is empty")); return null; }
        if (places.SecondDocument is { } second)
            _errors.Add(new ContentError(_file, (int)second.Line, (int)second.Column, "a second document ('---') starts here: a content file holds one, and the rest would not be read"));
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            Error(stream.Documents[0].RootNode, "the file must be a mapping that starts with 'format: 1'");
            return null;
        }
        if (!map.Children.ContainsKey(new YamlScalarNode("format"))) Error(map, "the file must start with 'format: 1'");
        return map;
    }

    public void CheckFormat(YamlNode value)
    {
        if (Scalar(value) != ContentStore.FormatVersion.ToString(Inv))
            Error(value, $"unknown format '{Scalar(value)}': this game reads format {ContentStore.FormatVersion}");
    }

    /// <summary>The errors of a template or asset this file uses, each once however often the file uses it.</summary>
    private void AddNested(IReadOnlyList<ContentError> errors)
    {
        foreach (var e in errors)
            if (!_errors.Contains(e)) _errors.Add(e);
    }

    public void Error(YamlNode at, string message) =>
        _errors.Add(new ContentError(_file, (int)at.Start.Line, (int)at.Start.Column, message));

    public string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value : null;

    // ---- objects ----

    private GameObject? BuildObject(YamlNode node, Transform? parent, string parentPath, int depth)
    {
        if (node is not YamlMappingNode map) { Error(node, "an object must be a mapping with at least a 'name'"); return null; }
        if (depth > MaxObjectDepth)
            throw new TooLargeException(node, $"objects nest more than {MaxObjectDepth} deep in this object (aliases counted at every use): more than a content file may hold");
        GameObject go;
        var templateNode = Get(map, "template");
        bool fromTemplate = false;
        if (templateNode is not null)
        {
            var res = Scalar(templateNode) ?? "";
            GameObject? template = null;
            bool broken = false;
            try { template = _store.LoadTemplate(res); }
            catch (ContentException e) { AddNested(e.Errors); broken = true; }
            if (template is null)
            {
                if (!broken) Error(templateNode, $"no template '{res}'");
                go = new GameObject(res, asset: true, rect: false);
            }
            else
            {
                CountObjects(node, ObjectsIn(template));
                go = Cloner.CloneDetached(template, new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance));
                fromTemplate = true;
            }
        }
        else
        {
            CountObjects(node, 1);
            go = new GameObject("GameObject", asset: true, rect: Get(map, "rect") is not null);
        }

        var nameNode = Get(map, "name");
        if (nameNode is not null) go.name = Scalar(nameNode) ?? "";
        else if (!fromTemplate) Error(map, "an object needs a 'name'");

        if (parent is not null) parent.AttachChildSilently(go.transform);
        var path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        _paths.TryAdd(path, go);
        if (fromTemplate) RegisterDescendants(go, path);

        var t = go.transform;
        Vector3 pos = t.localPosition, scale = t.localScale;
        Quaternion rot = t.localRotation;
        YamlSequenceNode? components = null, children = null;
        foreach (var (key, value) in map.Children)
        {
            var k = KeyOf(key);
            switch (k)
            {
                case "name" or "template": break;
                case "active": if (TryRead(value, typeof(bool), out var a)) go.SetActiveSilently((bool)a!); break;
                case "tag": go.tag = Scalar(value) ?? "Untagged"; break;
                case "layer": if (ReadLayer(value) is int l) go.layer = l; break;
                case "position": if (TryRead(value, typeof(Vector3), out var p)) pos = (Vector3)p!; break;
                case "rotation": if (TryRead(value, typeof(Quaternion), out var r)) rot = (Quaternion)r!; break;
                case "scale":
                    if (value is YamlScalarNode) { if (TryRead(value, typeof(float), out var u)) scale = new Vector3((float)u!); }
                    else if (TryRead(value, typeof(Vector3), out var s)) scale = (Vector3)s!;
                    break;
                case "rect":
                    if (go.transform is not RectTransform rt) Error(key, "'rect' is only for objects built here, not for template instances that have no rect");
                    else if (value is YamlMappingNode rm) _bindings.Add((rt, rm, value));
                    else Error(value, "'rect' must be a mapping (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)");
                    break;
                case "components":
                    components = value as YamlSequenceNode;
                    if (components is null) Error(value, "'components' must be a list, one entry per component ('- TypeName: { field: value }')");
                    break;
                case "children":
                    children = value as YamlSequenceNode;
                    if (children is null) Error(value, "'children' must be a list of objects");
                    break;
                default: Error(key, $"an object has no key '{k}' (expected {string.Join(", ", s_objectKeys)})"); break;
            }
        }
        t.SetLocalSilently(pos, rot, scale);

        if (components is not null)
            foreach (var entry in components) AddComponentEntry(go, entry, fromTemplate);
        if (children is not null)
            foreach (var child in children) BuildObject(child, t, path, depth + 1);
        return go;
    }

    /// <summary>A layer by number (0 to 31) or by name (built in, or named in assets/physics.yaml).</summary>
    private int? ReadLayer(YamlNode value)
    {
        var text = Scalar(value);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int number))
        {
            if (number is >= 0 and <= 31) return number;
            Error(value, $"a layer is a number from 0 to 31 or a layer's name, not {number}");
            return null;
        }
        if (string.IsNullOrEmpty(text)) { Error(value, "a layer is a number from 0 to 31 or a layer's name"); return null; }
        try
        {
            int byName = _store.Layers.NameToLayer(text);
            if (byName >= 0) return byName;
        }
        catch (ContentException e) { AddNested(e.Errors); return null; }
        Error(value, $"no layer named '{text}' (the built-in ones are Default, TransparentFX, Ignore Raycast, Water and UI; others are named in assets/physics.yaml)");
        return null;
    }

    private void RegisterDescendants(GameObject go, string path)
    {
        foreach (var child in go.transform._children)
        {
            var p = path + "/" + child.name;
            _paths.TryAdd(p, child.gameObject);
            RegisterDescendants(child.gameObject, p);
        }
    }

    private void AddComponentEntry(GameObject go, YamlNode entry, bool fromTemplate)
    {
        string? typeName;
        YamlNode? fieldsNode;
        if (entry is YamlScalarNode scalar) { typeName = scalar.Value; fieldsNode = null; }
        else if (entry is YamlMappingNode m && m.Children.Count == 1)
        {
            var kv = m.Children.First();
            typeName = KeyOf(kv.Key);
            fieldsNode = kv.Value;
        }
        else { Error(entry, "a component entry is '- TypeName' or '- TypeName: { field: value, ... }'"); return; }

        var type = typeName is null ? null : _store.FindComponentType(typeName);
        if (type is null)
        {
            Error(entry, typeName is not null && _store.IsAmbiguous(typeName)
                ? $"the component name '{typeName}' is ambiguous: write its full name"
                : $"no component type '{typeName}'");
            return;
        }
        Component target;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (!type.IsInstanceOfType(go.transform)) { Error(entry, $"{go.name} has no {type.Name}"); return; }
            target = go.transform;
        }
        else
        {
            var existing = fromTemplate ? go.GetComponent(type) : null;
            if (existing is not null && existing.GetType() == type) target = existing;
            else
            {
                try
                {
                    target = ComponentTypeInfo.Get(type).Create();
                }
                catch (Exception e)
                {
                    Error(entry, $"{type.Name} cannot be created: {(e.InnerException ?? e).Message}");
                    return;
                }
                go.AttachComponent(target);
            }
        }
        _sources?.TrackNode(target, entry);
        _entries.Add(target);
        if (fieldsNode is YamlMappingNode fields) _bindings.Add((target, fields, entry));
        else if (fieldsNode is YamlScalarNode { Value: null or "" or "~" }) { }
        else if (fieldsNode is not null) Error(fieldsNode, $"the fields of {type.Name} must be a mapping");
    }

    /// <summary>The rules of the named components, once the whole file bound without a fault.</summary>
    private void CheckComponents()
    {
        if (_errors.Count == 0 && _sources is not null)
            foreach (var c in _entries) c.CheckContent(_sources);
        _entries.Clear();
        _sources = null;
    }

    // ---- fields ----

    private void BindAll()
    {
        foreach (var (target, fields, _) in _bindings) BindFields(target, fields, allowReferences: true);
        _bindings.Clear();
    }

    private void BindFields(object target, YamlMappingNode fields, bool allowReferences)
    {
        var type = target.GetType();
        var map = ContentFields.Of(type).ByKey;
        foreach (var (key, value) in fields.Children)
        {
            var k = KeyOf(key) ?? "";
            if (!map.TryGetValue(k, out var field))
            {
                var hint = Suggest(k, map.Keys);
                Error(key, $"{type.Name} has no field '{k}'{(hint is null ? "" : $" (did you mean '{hint}'?)")}");
                continue;
            }
            _sources?.TrackField(target, k, value);
            var existing = field.GetValue(target);
            if (TryRead(value, field.FieldType, out var v, existing, allowReferences)) field.SetValue(target, v);
        }
    }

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

    private sealed class ReadException(YamlNode at, string message) : Exception(message)
    {
        public YamlNode At { get; } = at;
    }

    private object? Read(YamlNode node, Type type, object? existing, bool allowRefs)
    {
        if (++_values > MaxValues)
            throw new TooLargeException(node, $"this file reads more than {MaxValues} values (aliases counted at every use): more than a content file may hold");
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
        if (type == typeof(double)) return ParseNumber(node, t => (double)(float)ParseFinite(t), "a number");
        if (type.IsPrimitive) return ParseNumber(node, t => Convert.ChangeType(t, type, Inv), type.Name);
        if (type.IsEnum)
        {
            var v = ScalarOf(node, $"one of {string.Join(", ", Enum.GetNames(type))}");
            if (Enum.TryParse(type, v, ignoreCase: false, out var e) &&
                (Enum.IsDefined(type, e!) || int.TryParse(v, out _) || (type.IsDefined(typeof(FlagsAttribute), false) && v.Contains(',')))) return e;
            throw new ReadException(node, $"'{v}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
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
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            _sources?.TrackNode(list, node);
            return list;
        }
        if (type.IsValueType || ContentFields.IsRecordType(type))
        {
            if (node is not YamlMappingNode map) throw new ReadException(node, $"expected a mapping of the fields of {type.Name}");
            var record = existing ?? Activator.CreateInstance(type, nonPublic: true)!;
            if (!type.IsValueType) _sources?.TrackNode(record, map);
            BindFields(record, map, allowRefs);
            return record;
        }
        throw new ReadException(node, $"content cannot set a field of type {type.Name}");
    }

    private List<object?> ReadList(YamlNode node, Type element, bool allowRefs)
    {
        if (node is not YamlSequenceNode seq) throw new ReadException(node, $"expected a list of {element.Name}");
        var items = new List<object?>(seq.Children.Count);
        foreach (var item in seq)
            if (TryRead(item, element, out var v, null, allowRefs)) items.Add(v);
            else items.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
        return items;
    }

    private object? ReadReference(YamlNode node, Type type, bool allowRefs)
    {
        if (node is not YamlMappingNode map || map.Children.Count != 1)
            throw new ReadException(node, $"a {type.Name} is given as {{ ref: path }}, {{ template: resource path }} or {{ asset: file }}");
        var (k, v) = map.Children.First();
        var kind = KeyOf(k);
        var text = ScalarOf(v, "a path");
        switch (kind)
        {
            case "ref":
                if (!allowRefs) throw new ReadException(node, "a data file cannot refer to scene objects");
                if (!_paths.TryGetValue(text, out var go)) throw new ReadException(v, $"no object '{text}' in this file");
                return AsType(go, type, v, text);
            case "template":
                GameObject? template;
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
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        var c = go.GetComponent(type);
        return c ?? throw new ReadException(at, $"'{path}' has no {type.Name}");
    }

    private object ReadEvent(YamlNode node, Type type, object? existing, bool allowRefs)
    {
        if (!allowRefs) throw new ReadException(node, "a data file cannot bind methods");
        var ev = (BoundEventBase)(existing ?? Activator.CreateInstance(type, nonPublic: true)!);
        ev._calls.Clear();
        if (node is not YamlSequenceNode seq) throw new ReadException(node, "an event is a list of calls: - { target: path, method: Component.Method }");
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode call) { Error(item, "a call is { target: path, method: Component.Method }"); continue; }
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
            int dot = method.LastIndexOf('.');
            if (dot <= 0) { Error(call, $"the method is written Component.Method, not '{method}'"); continue; }
            var compName = method[..dot];
            var methodName = method[(dot + 1)..];
            var compType = _store.FindComponentType(compName);
            var comp = compType is null ? null : go.GetComponent(compType);
            if (comp is null) { Error(call, $"'{targetPath}' has no component {compName}"); continue; }
            if (BoundCall.FindMethod(comp.GetType(), methodName, ev.ArgumentType, arg is not null) is null)
            {
                Error(call, $"{compName} has no method '{methodName}' that this event can call");
                continue;
            }
            ev._calls.Add(new BoundCall { target = comp, methodName = methodName, argument = arg });
        }
        return ev;
    }

    private Color ReadColor(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            var v = s.Value ?? "";
            if (Color.TryParseHtml(v, out var c)) return c;
            var prop = typeof(Color).GetProperty(v, BindingFlags.Public | BindingFlags.Static);
            if (prop?.GetValue(null) is Color named) return named;
            throw new ReadException(node, $"expected a colour such as \"#FF8800\", [1, 0.5, 0] or white, found '{v}'");
        }
        var seq = node as YamlSequenceNode;
        if (seq is null || seq.Children.Count is < 3 or > 4) throw new ReadException(node, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1");
        var f = Floats(node, seq.Children.Count);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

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
                int i = Array.IndexOf(names, KeyOf(k));
                if (i < 0 || i >= count) throw new ReadException(k, $"unexpected '{KeyOf(k)}' (expected {string.Join(", ", names[..count])})");
                result[i] = (float)ParseNumber(v, ParseFinite, "a number");
            }
            return result;
        }
        throw new ReadException(node, $"expected {count} numbers such as [{string.Join(", ", Enumerable.Repeat("0", count))}]");
    }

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
        return float.IsFinite(f) ? f : throw new OverflowException();
    }

    private static string ScalarOf(YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw new ReadException(node, $"expected {what}");

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static string? KeyOf(YamlNode key) => (key as YamlScalarNode)?.Value;

    /// <summary>An alias the document loader cannot take: inside the node its anchor names ("&a [*a]"), or in a key.</summary>
    private sealed class UnloadableAlias(string message, Mark at) : Exception(message)
    {
        public Mark At { get; } = at;
    }

    /// <summary>
    /// Hands the parser's events to the document loader and keeps where they stood, for the faults it reports
    /// without a place. Stops at the aliases the loader would build an endless node from, or compare without end
    /// (overflowing the stack or never finishing): one inside the node its anchor names, and one in a mapping's
    /// key, which the loader compares with the other keys before it resolves any alias. Content keys are plain text.
    /// </summary>
    private sealed class PlaceKeeper(IParser inner) : IParser
    {
        private readonly Dictionary<string, Mark> _aliases = new(StringComparer.Ordinal);
        private readonly HashSet<string> _anchors = new(StringComparer.Ordinal);
        private readonly List<Open> _open = new();   // the lists and mappings being read, innermost last
        private int _documents;

        /// <summary>Explicit tags ('!!str', '!thing'), where they stand: the loader would take them silently.</summary>
        public List<(Mark at, string tag)> Tags { get; } = new();

        /// <summary>Where a second document starts, if the file has one.</summary>
        public Mark? SecondDocument { get; private set; }

        /// <summary>A list or mapping being read: its anchor (null once set again inside it), whether it is part of a key, the nodes read in it.</summary>
        private sealed class Open(bool mapping, string? anchor, bool inKey)
        {
            public readonly bool Mapping = mapping;
            public readonly bool InKey = inKey;
            public string? Anchor = anchor;
            public int Nodes;
        }

        /// <summary>Where the last event that could be read ended.</summary>
        public Mark LastEnd { get; private set; } = new(0, 1, 1);

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            bool more = inner.MoveNext();
            if (inner.Current is { } ev)
            {
                LastEnd = ev.End;
                Keep(ev);
                if (ev is NodeEvent { Tag.IsEmpty: false } tagged && Tags.Count < 20) Tags.Add((ev.Start, tagged.Tag.Value));
                // the loader builds nested nodes by recursion: stop before the stack runs out
                if (ev is SequenceStart or MappingStart && _open.Count > MaxDepth) throw new TooDeepException(ev.Start);
                if (ev is DocumentStart && ++_documents == 2) SecondDocument = ev.Start;
            }
            return more;
        }

        private void Keep(ParsingEvent ev)
        {
            switch (ev)
            {
                case AnchorAlias alias:
                {
                    var name = alias.Value.Value;
                    bool inKey = TakePlace();
                    _aliases.TryAdd(name, ev.Start);
                    if (_open.Exists(o => o.Anchor == name))
                        throw new UnloadableAlias($"'*{name}' stands inside the '&{name}' it refers to: nothing can contain itself", ev.Start);
                    if (inKey) throw new UnloadableAlias($"'*{name}' stands in a key: keys are plain text", ev.Start);
                    break;
                }
                case NodeEvent node:
                {
                    bool inKey = TakePlace();
                    string? anchor = node.Anchor.IsEmpty ? null : node.Anchor.Value;
                    if (anchor is not null)
                    {
                        _anchors.Add(anchor);
                        foreach (var o in _open)
                            if (o.Anchor == anchor) o.Anchor = null;   // set again: later aliases mean the new node
                    }
                    if (ev is SequenceStart or MappingStart) _open.Add(new Open(ev is MappingStart, anchor, inKey));
                    break;
                }
                case SequenceEnd or MappingEnd when _open.Count > 0:
                    _open.RemoveAt(_open.Count - 1);
                    break;
            }
        }

        /// <summary>Counts a node in the list or mapping being read; true when it is a mapping's key or part of one.</summary>
        private bool TakePlace()
        {
            if (_open.Count == 0) return false;
            var o = _open[^1];
            bool key = o.InKey || (o.Mapping && o.Nodes % 2 == 0);
            o.Nodes++;
            return key;
        }

        /// <summary>The first alias whose anchor the file never sets.</summary>
        public bool FirstUnknownAlias(out string name, out Mark at)
        {
            foreach (var (n, m) in _aliases)
                if (!_anchors.Contains(n)) { name = n; at = m; return true; }
            name = "";
            at = LastEnd;
            return false;
        }
    }

    private sealed class TooDeepException(Mark at) : Exception
    {
        public Mark At { get; } = at;
    }

    /// <summary>A file that builds more than one file may: it stops the read where the limit was passed.</summary>
    private sealed class TooLargeException(YamlNode at, string message) : Exception(message)
    {
        public YamlNode At { get; } = at;
    }

    private void CountObjects(YamlNode at, int count)
    {
        _objects += count;
        if (_objects > MaxObjects)
            throw new TooLargeException(at, $"this object makes the file build more than {MaxObjects} objects (aliases and templates counted at every use): more than a content file may hold");
    }

    private static int ObjectsIn(GameObject go)
    {
        int n = 1;
        foreach (var child in go.transform._children) n += ObjectsIn(child.gameObject);
        return n;
    }

    private static (string message, Mark mark) Innermost(YamlException e)
    {
        Exception x = e;
        YamlException pos = e;
        while (x.InnerException is not null)
        {
            x = x.InnerException;
            if (x is YamlException y) pos = y;
        }
        return (x.Message, pos.Start);
    }

    private static string? Suggest(string key, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var k in known)
        {
            int d = Distance(key, k);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}
