using System.Globalization;
using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Content;

/// <summary>
/// Reads one content file: a scene (a list of objects), a template (one object) or a data asset (a record).
/// Objects are built first and fields bound second, so references may point forward in the file. Every
/// fault is collected with its line and column; the caller throws them together.
/// </summary>
internal sealed partial class SceneReader
{
    private static readonly string[] ObjectKeys =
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
    private readonly List<ContentError> _warnings = new();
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

    /// <summary>What the file's rules found that plays badly but plays: never a reason to stop.</summary>
    public IReadOnlyList<ContentError> Warnings => _warnings;

    public void ThrowIfErrors()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    public List<GameObject> ReadScene(string text)
    {
        var roots = new List<GameObject>();
        var root = ParseRoot(text);
        if (root is null) return roots;
        _sources = new ContentCheck(_file, _errors, root, _warnings);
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
            if (_sources is not null) _sources.Roots = roots;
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
                _sources = new ContentCheck(_file, _errors, root, _warnings);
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
            if (_sources is not null && result is not null) _sources.Roots = [result];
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
        _sources = new ContentCheck(_file, _errors, root, _warnings);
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

    public void CheckFormat(YamlNode value)
    {
        if (Scalar(value) != ContentStore.FormatVersion.ToString(Inv))
            Error(value, $"unknown format '{Scalar(value)}': this game reads format {ContentStore.FormatVersion}");
    }

    public string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value : null;

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static string? KeyOf(YamlNode key) => (key as YamlScalarNode)?.Value;
}
