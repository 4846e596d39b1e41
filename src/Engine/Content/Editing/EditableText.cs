using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace HoleTown.Engine.Content.Editing;

public enum TextNodeKind { Scalar, Mapping, Sequence }

/// <summary>
/// A node of a YAML file with where it lies in the text: <see cref="Start"/> and <see cref="End"/> are character
/// offsets (a block collection ends where its last child ends, a flow one after its closing bracket).
/// </summary>
public sealed class TextNode
{
    public TextNodeKind Kind { get; init; }
    public int Start { get; init; }
    public int End { get; internal set; }
    public int Line { get; init; }
    public bool Flow { get; init; }
    /// <summary>A scalar's value ("" for a collection).</summary>
    public string Value { get; init; } = "";
    /// <summary>A sequence's items, or a mapping's values (in the order of <see cref="Keys"/>).</summary>
    public List<TextNode> Items { get; } = new();
    /// <summary>A mapping's keys.</summary>
    public List<TextNode> Keys { get; } = new();

    /// <summary>The value under a scalar key of a mapping, or null.</summary>
    public TextNode? Get(string key)
    {
        for (int i = 0; i < Keys.Count; i++)
            if (Keys[i].Kind == TextNodeKind.Scalar && Keys[i].Value == key) return Items[i];
        return null;
    }

    public TextNode? KeyOf(string key) => Keys.Find(k => k.Kind == TextNodeKind.Scalar && k.Value == key);
}

/// <summary>
/// The text of a YAML file, edited by splices: every change replaces a span of characters and leaves the rest as
/// it stands, so comments, order, spacing and flow style stay. The changes of one edit are grouped
/// (<see cref="BeginEdit"/>, <see cref="EndEdit"/>) and undone and redone as one, each splice exactly.
/// After every splice the text is read again, so <see cref="Root"/> always describes <see cref="Text"/>.
/// </summary>
public sealed class EditableText
{
    /// <summary>The largest file it opens: far above any stage, small enough to read again after each change.</summary>
    public const int MaxLength = 4 * 1024 * 1024;
    public const int MaxDepth = 200;

    private sealed record Splice(int Start, string Removed, string Inserted);

    private readonly Stack<Splice[]> _undo = new(), _redo = new();
    private List<Splice>? _open;

    public string File { get; }
    public string Text { get; private set; }
    public TextNode Root { get; private set; }
    /// <summary>The line end the file uses ("\n" or "\r\n"), for new lines.</summary>
    public string NewLine => Text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Reads the text; a syntax error or a file past the limits throws a <see cref="ContentException"/> with the file and line.</summary>
    public EditableText(string file, string text)
    {
        File = file;
        Text = text;
        Root = Parse(file, text);
    }

    public void BeginEdit()
    {
        if (_open is not null) throw new InvalidOperationException("an edit is already open");
        _open = new List<Splice>();
    }

    /// <summary>Closes the edit: it becomes one step of the undo stack (nothing if it changed nothing).</summary>
    public void EndEdit()
    {
        var open = _open ?? throw new InvalidOperationException("no edit is open");
        _open = null;
        if (open.Count == 0) return;
        _undo.Push([.. open]);
        _redo.Clear();
    }

    /// <summary>
    /// Replaces <paramref name="length"/> characters at <paramref name="start"/>. A change whose text no longer
    /// reads is refused (the whole open edit is taken back) with the reader's error.
    /// </summary>
    public void Replace(int start, int length, string inserted)
    {
        var open = _open ?? throw new InvalidOperationException("a change belongs to an edit (BeginEdit)");
        if (start < 0 || length < 0 || start + length > Text.Length) throw new ArgumentOutOfRangeException(nameof(start));
        var splice = new Splice(start, Text.Substring(start, length), inserted);
        var text = Text.Remove(start, length).Insert(start, inserted);
        TextNode root;
        try { root = Parse(File, text); }
        catch (ContentException)
        {
            CancelEdit();
            throw;
        }
        Text = text;
        Root = root;
        open.Add(splice);
    }

    public bool IsEditOpen => _open is not null;

    /// <summary>Takes back every change of the open edit and closes it.</summary>
    public void CancelEdit()
    {
        var open = _open ?? throw new InvalidOperationException("no edit is open");
        var text = Text;
        for (int i = open.Count - 1; i >= 0; i--) text = Undone(text, open[i]);
        Set(text);
        _open = null;
    }

    public void Insert(int at, string inserted) => Replace(at, 0, inserted);

    public bool Undo()
    {
        if (_open is not null) throw new InvalidOperationException("an edit is open");
        if (!_undo.TryPop(out var step)) return false;
        var text = Text;
        for (int i = step.Length - 1; i >= 0; i--) text = Undone(text, step[i]);
        Set(text);
        _redo.Push(step);
        return true;
    }

    public bool Redo()
    {
        if (_open is not null) throw new InvalidOperationException("an edit is open");
        if (!_redo.TryPop(out var step)) return false;
        var text = Text;
        foreach (var s in step) text = text.Remove(s.Start, s.Removed.Length).Insert(s.Start, s.Inserted);
        Set(text);
        _undo.Push(step);
        return true;
    }

    private void Set(string text)
    {
        Text = text;
        Root = Parse(File, text);
    }

    private static string Undone(string text, Splice s) => text.Remove(s.Start, s.Inserted.Length).Insert(s.Start, s.Removed);

    /// <summary>The offset of the start of the line that holds <paramref name="at"/>.</summary>
    public int LineStart(int at)
    {
        int i = Text.LastIndexOf('\n', Math.Max(0, at - 1));
        return at == 0 ? 0 : i + 1;
    }

    /// <summary>The offset of the line end after <paramref name="at"/> (the '\n' or '\r\n'), or the text's end.</summary>
    public int LineEnd(int at)
    {
        int i = Text.IndexOf('\n', at);
        if (i < 0) return Text.Length;
        return i > 0 && Text[i - 1] == '\r' ? i - 1 : i;
    }

    public int ColumnOf(int at) => at - LineStart(at);

    /// <summary>The offset just after the '}' or ']' that closes a flow collection (the end event lies at or before it).</summary>
    private static int ClosingBracket(string text, TextNode node, int from)
    {
        char close = node.Kind == TextNodeKind.Mapping ? '}' : ']';
        int i = Math.Max(from, node.Items.Count > 0 ? node.Items[^1].End : node.Start + 1);
        while (i < text.Length && text[i] != close) i++;
        return Math.Min(i + 1, text.Length);
    }

    private static TextNode Parse(string file, string text)
    {
        if (text.Length > MaxLength)
            throw new ContentException(new ContentError(file, 1, 1, $"the file is longer than {MaxLength} characters"));
        var parser = new Parser(new StringReader(text));
        var stack = new Stack<(TextNode node, bool expectKey)>();
        TextNode? root = null;
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current!;
                TextNode? made = null;
                switch (e)
                {
                    case Scalar s:
                        made = new TextNode { Kind = TextNodeKind.Scalar, Start = (int)s.Start.Index, End = (int)s.End.Index, Line = (int)s.Start.Line, Value = s.Value };
                        break;
                    case MappingStart m:
                        made = new TextNode { Kind = TextNodeKind.Mapping, Start = (int)m.Start.Index, End = (int)m.End.Index, Line = (int)m.Start.Line, Flow = m.Style == MappingStyle.Flow };
                        break;
                    case SequenceStart q:
                        made = new TextNode { Kind = TextNodeKind.Sequence, Start = (int)q.Start.Index, End = (int)q.End.Index, Line = (int)q.Start.Line, Flow = q.Style == SequenceStyle.Flow };
                        break;
                    case MappingEnd or SequenceEnd:
                        {
                            var (node, _) = stack.Pop();
                            if (node.Flow) node.End = ClosingBracket(text, node, (int)e.Start.Index);
                            else
                            {
                                var last = node.Items.Count > 0 ? node.Items[^1] : null;
                                if (last is not null) node.End = last.End;
                            }
                            if (stack.Count == 0) root ??= node;
                            continue;
                        }
                    case AnchorAlias a:
                        throw new ContentException(new ContentError(file, (int)a.Start.Line, (int)a.Start.Column, "an alias (*name) cannot be edited here"));
                    default:
                        continue;
                }
                if (stack.Count > 0)
                {
                    var (parent, expectKey) = stack.Pop();
                    if (parent.Kind == TextNodeKind.Mapping && expectKey) parent.Keys.Add(made);
                    else parent.Items.Add(made);
                    stack.Push((parent, parent.Kind == TextNodeKind.Mapping && !expectKey));
                }
                else if (made.Kind == TextNodeKind.Scalar) root ??= made;
                if (made.Kind != TextNodeKind.Scalar)
                {
                    if (stack.Count >= MaxDepth)
                        throw new ContentException(new ContentError(file, made.Line, 1, $"the values nest deeper than {MaxDepth}"));
                    stack.Push((made, true));
                }
            }
        }
        catch (YamlException y)
        {
            throw new ContentException(new ContentError(file, (int)y.Start.Line, (int)y.Start.Column, y.Message));
        }
        catch (InvalidOperationException i)
        {
            // the scanner's own complaint about text it cannot go on with (an unclosed bracket at the end)
            var last = stack.Count > 0 ? stack.Peek().node : null;
            throw new ContentException(new ContentError(file, last?.Line ?? 1, 1, "the text does not read as YAML: " + i.Message));
        }
        return root ?? throw new ContentException(new ContentError(file, 1, 1, "the file is empty"));
    }
}
