using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Content;

/// <summary>
/// Handed to a data asset right after its file was read (<see cref="ScriptableObject.CheckContent"/>): it knows
/// where in the file every record, field and list entry of the asset came from, so that a rule the values break
/// is reported at the line that holds them. Errors reported here stop the load like a syntax error; warnings
/// do not (the content check prints them, a play logs them).
/// </summary>
public sealed class ContentCheck
{
    private readonly string _file;
    private readonly List<ContentError> _errors;
    private readonly Dictionary<object, YamlNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Dictionary<string, YamlNode>> _fields = new(ReferenceEqualityComparer.Instance);
    private readonly List<ContentError> _warnings;
    private readonly YamlNode? _root;

    internal ContentCheck(string file, List<ContentError> errors, YamlNode? root, List<ContentError>? warnings = null)
    {
        _file = file;
        _errors = errors;
        _root = root;
        _warnings = warnings ?? new();
    }

    /// <summary>The top objects the file builds (a scene's list, a template's one object), for rules that span the whole file.</summary>
    public IReadOnlyList<GameObject> Roots { get; internal set; } = [];

    /// <summary>A fault of a record, list or array as a whole: reported where it starts in the file.</summary>
    public void Error(object owner, string message) => Add(NodeOf(owner), message);

    /// <summary>A fault of one field of a record: reported at its value, or at the record when the file leaves the field out.</summary>
    public void FieldError(object record, string field, string message)
    {
        if (_fields.TryGetValue(record, out var fields) && fields.TryGetValue(field, out var node)) Add(node, message);
        else Add(NodeOf(record), message);
    }

    /// <summary>A fault of one entry of a list or array: reported at that entry.</summary>
    public void EntryError(object list, int index, string message) => Add(EntryNode(list, index), message);

    /// <summary>Like <see cref="EntryError"/>, but the content still loads and plays.</summary>
    public void EntryWarning(object list, int index, string message) => AddAt(EntryNode(list, index), message, _warnings, warning: true);

    private YamlNode? EntryNode(object list, int index)
    {
        var node = NodeOf(list);
        if (node is YamlSequenceNode seq && index >= 0 && index < seq.Children.Count) node = seq.Children[index];
        return node;
    }

    /// <summary>
    /// A fault of an object's place or size ("position", "scale"): reported at that key's value in this file, else
    /// at the object, else at the nearest parent written in this file (the children of a template are written in
    /// the template's own file).
    /// </summary>
    public void ObjectError(GameObject go, string key, string message) => AddAt(ObjectNode(go, key), message, _errors, warning: false);

    /// <summary>Like <see cref="Error"/>, but the content still loads and plays.</summary>
    public void Warning(object owner, string message) => AddAt(NodeOf(owner), message, _warnings, warning: true);

    internal void TrackNode(object value, YamlNode node) => _nodes.TryAdd(value, node);

    internal void TrackField(object record, string field, YamlNode value)
    {
        if (!_fields.TryGetValue(record, out var fields)) _fields[record] = fields = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        fields[field] = value;
    }

    private YamlNode? NodeOf(object owner) => _nodes.GetValueOrDefault(owner) ?? _root;

    private YamlNode? ObjectNode(GameObject go, string key)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (ReferenceEquals(o, go) && _fields.TryGetValue(o, out var fields) && fields.TryGetValue(key, out var value)) return value;
            if (_nodes.TryGetValue(o, out var node)) return node;
        }
        return _root;
    }

    private void Add(YamlNode? at, string message) => AddAt(at, message, _errors, warning: false);

    private void AddAt(YamlNode? at, string message, List<ContentError> to, bool warning)
    {
        int line = at is null ? 1 : Math.Max(1, (int)at.Start.Line);
        int column = at is null ? 1 : Math.Max(1, (int)at.Start.Column);
        to.Add(new ContentError(_file, line, column, message) { IsWarning = warning });
    }
}
