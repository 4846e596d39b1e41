using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine;

/// <summary>
/// Handed to a data asset right after its file was read (<see cref="ScriptableObject.CheckContent"/>): it knows
/// where in the file every record, field and list entry of the asset came from, so that a rule the values break
/// is reported at the line that holds them. Errors reported here stop the load like a syntax error.
/// </summary>
public sealed class ContentCheck
{
    private readonly string _file;
    private readonly List<ContentError> _errors;
    private readonly Dictionary<object, YamlNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Dictionary<string, YamlNode>> _fields = new(ReferenceEqualityComparer.Instance);
    private readonly YamlNode? _root;

    internal ContentCheck(string file, List<ContentError> errors, YamlNode? root)
    {
        _file = file;
        _errors = errors;
        _root = root;
    }

    /// <summary>The file as a content author sees it ("assets/data/GameData.yaml").</summary>
    public string File => _file;

    public int ErrorCount => _errors.Count;

    /// <summary>A fault of a record, list or array as a whole: reported where it starts in the file.</summary>
    public void Error(object owner, string message) => Add(NodeOf(owner), message);

    /// <summary>A fault of one field of a record: reported at its value, or at the record when the file leaves the field out.</summary>
    public void FieldError(object record, string field, string message)
    {
        if (_fields.TryGetValue(record, out var fields) && fields.TryGetValue(field, out var node)) Add(node, message);
        else Add(NodeOf(record), message);
    }

    /// <summary>A fault of one entry of a list or array: reported at that entry.</summary>
    public void EntryError(object list, int index, string message)
    {
        var node = NodeOf(list);
        if (node is YamlSequenceNode seq && index >= 0 && index < seq.Children.Count) node = seq.Children[index];
        Add(node, message);
    }

    internal void TrackNode(object value, YamlNode node) => _nodes.TryAdd(value, node);

    internal void TrackField(object record, string field, YamlNode value)
    {
        if (!_fields.TryGetValue(record, out var fields)) _fields[record] = fields = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        fields[field] = value;
    }

    private YamlNode? NodeOf(object owner) => _nodes.GetValueOrDefault(owner) ?? _root;

    private void Add(YamlNode? at, string message)
    {
        int line = at is null ? 1 : Math.Max(1, (int)at.Start.Line);
        int column = at is null ? 1 : Math.Max(1, (int)at.Start.Column);
        _errors.Add(new ContentError(_file, line, column, message));
    }
}
