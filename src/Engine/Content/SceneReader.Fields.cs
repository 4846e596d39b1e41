/*
 * Turns the queued pairs of target and YAML mapping into field values. BindAll walks the queue,
 * BindFields matches keys to fields, and TryRead calls Read for the value; Read comes back here
 * for references, events and nested records. A fault inside a value is thrown as ReadException and
 * becomes a recorded error in TryRead, so the remaining fields are still read. References and
 * event targets are looked up in _paths, which must be filled by building the objects before
 * BindAll runs.
 */
using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine;

/// <summary>Binds the fields of components and records once every object of the file is built: references, templates, assets and events.</summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Runs after building because a ref may name an object that stands later in the file than the
    /// component using it.
    /// </summary>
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
                var hint = NameSuggestions.Suggest(k, map.Keys);
                Error(key, $"{type.Name} has no field '{k}'{(hint is null ? "" : $" (did you mean '{hint}'?)")}");
                continue;
            }
            _sources?.TrackField(target, k, value);
            // The current value goes along so that a nested record or an event is filled in place
            // instead of being replaced by a new one.
            var existing = field.GetValue(target);
            // A value that cannot be read leaves the field as it was; the error is already
            // recorded by then.
            if (TryRead(value, field.FieldType, out var v, existing, allowReferences)) field.SetValue(target, v);
        }
    }

    /// <summary>
    /// Catches ReadException only. TooLargeException passes through, so exceeding a size limit
    /// stops the reading instead of adding one error per value.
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
    /// Carries the node at fault up to TryRead, which may be several calls above the place that
    /// found it.
    /// </summary>
    private sealed class ReadException(YamlNode at, string message) : Exception(message)
    {
        public YamlNode At { get; } = at;
    }

    /// <summary>
    /// A template or asset that has errors of its own yields null without a ReadException: its
    /// errors are added with their own places, and a second one here would only repeat them.
    /// </summary>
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
                // The text is the full path from the file's root object, with names joined by
                // slashes, and must match exactly.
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
        // A field typed GameObject, or a base type of it, receives the object itself; another type
        // is taken to be a component and looked up on that object.
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        var c = go.GetComponent(type);
        return c ?? throw new ReadException(at, $"'{path}' has no {type.Name}");
    }

    /// <summary>
    /// Checks every call while loading, so a wrong name is reported at its place in the file rather
    /// than when the event fires. A faulty call is recorded and left out, and the next one is still
    /// read.
    /// </summary>
    private object ReadEvent(YamlNode node, Type type, object? existing, bool allowRefs)
    {
        if (!allowRefs) throw new ReadException(node, "a data file cannot bind methods");
        var ev = (BoundEventBase)(existing ?? Activator.CreateInstance(type, nonPublic: true)!);
        // The file's list replaces the calls the event already held; it does not add to them.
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
            // Splitting at the last dot allows a component's full name: "Town.Ui.Door.Open" gives
            // component "Town.Ui.Door" and method "Open". A text without a dot (-1) or starting
            // with its only dot (0) is refused below.
            int dot = method.LastIndexOf('.');
            if (dot <= 0) { Error(call, $"the method is written Component.Method, not '{method}'"); continue; }
            var compName = method[..dot];
            var methodName = method[(dot + 1)..];
            var compType = _store.FindComponentType(compName);
            var comp = compType is null ? null : go.GetComponent(compType);
            if (comp is null) { Error(call, $"'{targetPath}' has no component {compName}"); continue; }
            // The same search that BoundCall makes on its first call, with the same kind of
            // arguments, so a method accepted here is one the call can find.
            if (BoundCall.FindMethod(comp.GetType(), methodName, ev.ArgumentType, arg is not null) is null)
            {
                Error(call, $"{compName} has no method '{methodName}' that this event can call");
                continue;
            }
            ev._calls.Add(new BoundCall { target = comp, methodName = methodName, argument = arg });
        }
        return ev;
    }
}
