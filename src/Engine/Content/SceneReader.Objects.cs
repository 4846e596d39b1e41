/*
 * Turns the mapping nodes of a content file into a tree of detached game objects. BuildObject
 * makes each object, either new or as a clone of a template, registers its path, applies its own
 * keys, then adds its components and recurses into its children. Field values of components and
 * rects are not read here but queued in _bindings, and CheckComponents belongs after that binding.
 * Ordinary faults are recorded and reading goes on; only passing a size or depth limit throws and
 * stops it.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>Builds the objects of a file: names, places, templates, children and the components each one names.</summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Returns null only when the node is not a mapping. The depth grows by one per level of
    /// children in the file, and levels inside a template are not counted by it.
    /// </summary>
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
            // Set when the template failed to load with its own errors, so that "no template" is
            // not reported on top of them.
            bool broken = false;
            try { template = _store.LoadTemplate(res); }
            catch (ContentException e) { AddNested(e.Errors); broken = true; }
            if (template is null)
            {
                if (!broken) Error(templateNode, $"no template '{res}'");
                // An empty object stands in for the missing template, so the rest of the entry is
                // still read and its faults are reported in the same pass.
                go = new GameObject(res, asset: true, rect: false);
            }
            else
            {
                // Counted before cloning, so a file past the limit stops before the copy is made.
                // A template of 40 objects used three times adds 120.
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
        // The path is built from the name, so the name must be set by now. A child "Lamp" under
        // "Room" gets "Room/Lamp".
        var path = parentPath.Length == 0 ? go.name : parentPath + "/" + go.name;
        // The first object to claim a path keeps it; a later sibling of the same name is built but
        // not entered here.
        _paths.TryAdd(path, go);
        // Runs before the file's own children are built, so on equal paths the template's
        // descendant wins.
        if (fromTemplate) RegisterDescendants(go, path);

        _sources?.TrackNode(go, map);
        var t = go.transform;
        // Starting from the current values lets a template instance keep each part of its
        // placement that the file leaves out or that fails to read.
        Vector3 pos = t.localPosition, scale = t.localScale;
        Quaternion rot = t.localRotation;
        YamlSequenceNode? components = null, children = null;
        // Components and children are only remembered in this loop and handled after it, so the
        // order of keys in the file does not matter.
        foreach (var (key, value) in map.Children)
        {
            var k = KeyOf(key);
            switch (k)
            {
                // Both were handled above; the case keeps them from being reported as unknown
                // keys.
                case "name" or "template": break;
                case "active": if (TryRead(value, typeof(bool), out var a)) go.SetActiveSilently((bool)a!); break;
                case "tag": go.tag = Scalar(value) ?? "Untagged"; break;
                case "layer": if (ReadLayer(value) is int l) go.layer = l; break;
                case "position":
                    _sources?.TrackField(go, k, value);
                    if (TryRead(value, typeof(Vector3), out var p)) pos = (Vector3)p!; break;
                case "rotation": if (TryRead(value, typeof(Quaternion), out var r)) rot = (Quaternion)r!; break;
                case "scale":
                    _sources?.TrackField(go, k, value);
                    // A single number scales all three axes: 2 gives (2, 2, 2).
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
                default: Error(key, $"an object has no key '{k}' (expected {string.Join(", ", ObjectKeys)})"); break;
            }
        }
        // Written once, after all keys are read, and before any component or child is added.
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
        // A leading sign is accepted so that "-1" gets the range message instead of being looked
        // up as a name. Digits too large for an int do not parse and go on to the name lookup.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out int number))
        {
            if (number is >= 0 and <= 31) return number;
            Error(value, $"a layer is a number from 0 to 31 or a layer's name, not {number}");
            return null;
        }
        if (string.IsNullOrEmpty(text)) { Error(value, "a layer is a number from 0 to 31 or a layer's name"); return null; }
        // Asking for the layers can itself raise content errors; those are added to this file's
        // errors, and the object keeps its layer.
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

    /// <summary>
    /// Accepts a bare type name or a mapping with exactly one key. A faulty entry is reported and
    /// skipped, and the entries after it are still read.
    /// </summary>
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
            // A transform is never created here: the entry addresses the one the object already
            // has. Naming a rect transform on an object built without a rect is therefore an
            // error.
            if (!type.IsInstanceOfType(go.transform)) { Error(entry, $"{go.name} has no {type.Name}"); return; }
            target = go.transform;
        }
        else
        {
            // On a template instance the entry changes the component that came with the template,
            // provided its type is exactly the named one. A component of a derived type does not
            // count, and a new one is attached beside it.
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
                    // The inner exception is preferred because it holds the constructor's own
                    // message when the creation wraps it.
                    Error(entry, $"{type.Name} cannot be created: {(e.InnerException ?? e).Message}");
                    return;
                }
                go.AttachComponent(target);
            }
        }
        _sources?.TrackNode(target, entry);
        // Remembered for CheckComponents. Components that came with a template and are not named
        // in this file are not in the list.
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
        // Cleared whether or not the checks ran. With _sources null, the tracking calls above do
        // nothing from here on.
        _entries.Clear();
        _sources = null;
    }

    private void CountObjects(YamlNode at, int count)
    {
        // The total runs over the whole read, and reaching exactly MaxObjects is still allowed.
        _objects += count;
        if (_objects > MaxObjects)
            throw new TooLargeException(at, $"this object makes the file build more than {MaxObjects} objects (aliases and templates counted at every use): more than a content file may hold");
    }

    /// <summary>
    /// Counts the object itself and all its descendants: a root with two childless children gives
    /// 3.
    /// </summary>
    private static int ObjectsIn(GameObject go)
    {
        int n = 1;
        foreach (var child in go.transform._children) n += ObjectsIn(child.gameObject);
        return n;
    }
}
