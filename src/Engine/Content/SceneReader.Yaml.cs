using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine.Content;

/// <summary>
/// Reads a file's text into one YAML mapping, within bounds: nesting no deeper than a content file may hold,
/// no alias the loader cannot take, no tags, one document.
/// </summary>
internal sealed partial class SceneReader
{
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
            Error(e.At, $"lists and mappings nest more than {MaxDepth} deep here: more than a content file may hold");
            return null;
        }
        catch (UnloadableAlias e)
        {
            Error(e.At, e.Message);
            return null;
        }
        catch (AnchorNotFoundException) when (places.FirstUnknownAlias(out var name, out var at))
        {
            // the loader resolves aliases at the end of the document and loses their place
            Error(at, $"'*{name}' refers to no anchor '&{name}' in this file");
            return null;
        }
        catch (YamlException e)
        {
            var (inner, mark) = Innermost(e);
            Error(mark, inner);
            return null;
        }
        catch (Exception)
        {
            // the scanner gives up without a place of its own (an unclosed flow collection at the end, say)
            Error(places.LastEnd, "the text after this point cannot be read as YAML (a '{' or '[' left open, or a line cut short?)");
            return null;
        }
        foreach (var (at, tag) in places.Tags)
            Error(at, $"the tag '{tag}' is not read: content files hold plain values, without '!' tags");
        if (stream.Documents.Count == 0) { Error(FileStart, "the file is empty"); return null; }
        if (places.SecondDocument is { } second)
            Error(second, "a second document ('---') starts here: a content file holds one, and the rest would not be read");
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
        {
            Error(stream.Documents[0].RootNode, "the file must be a mapping that starts with 'format: 1'");
            return null;
        }
        if (!map.Children.ContainsKey(new YamlScalarNode("format"))) Error(map, "the file must start with 'format: 1'");
        return map;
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
        public Mark LastEnd { get; private set; } = FileStart;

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
}
