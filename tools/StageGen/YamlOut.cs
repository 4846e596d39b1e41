using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace HoleTown.Tools.StageGen;

/// <summary>
/// Writes one YAML document through the YAML library's emitter, so that the syntax (indents, quoting, flow
/// brackets) comes from the same library the game reads scenes with. Block collections nest by calls; flow
/// ones ("[0, 1, 2]", "{ref: Hole}") are for short values on one line. Lines are never wrapped.
/// </summary>
public sealed class YamlOut
{
    private readonly StringWriter _text = new() { NewLine = "\n" };
    private readonly Emitter _emitter;

    public YamlOut()
    {
        var settings = new EmitterSettings().WithBestWidth(int.MaxValue).WithIndentedSequences().WithNewLine("\n");
        _emitter = new Emitter(_text, settings);
        _emitter.Emit(new StreamStart());
        _emitter.Emit(new DocumentStart(null, null, isImplicit: true));
    }

    /// <summary>Ends the document and returns its text.</summary>
    public string Finish()
    {
        _emitter.Emit(new DocumentEnd(isImplicit: true));
        _emitter.Emit(new StreamEnd());
        return _text.ToString();
    }

    public void Map(Action body) => Collection(body, flow: false, mapping: true);
    public void FlowMap(Action body) => Collection(body, flow: true, mapping: true);
    public void Seq(Action body) => Collection(body, flow: false, mapping: false);
    public void FlowSeq(Action body) => Collection(body, flow: true, mapping: false);

    /// <summary>A plain scalar (a key, a name, a number); the emitter quotes it only where YAML needs that.</summary>
    public void Plain(string value) => _emitter.Emit(new Scalar(null, null, value, ScalarStyle.Plain, true, false));

    /// <summary>A double-quoted scalar: colours ("#RRGGBB") and paths that read better quoted.</summary>
    public void Quoted(string value) => _emitter.Emit(new Scalar(null, null, value, ScalarStyle.DoubleQuoted, false, true));

    public void Plain(float value) => Plain(SceneWriter.F(value));

    public void Pair(string key, string value)
    {
        Plain(key);
        Plain(value);
    }

    public void Pair(string key, float value) => Pair(key, SceneWriter.F(value));

    public void QuotedPair(string key, string value)
    {
        Plain(key);
        Quoted(value);
    }

    /// <summary>A key whose value the next call writes.</summary>
    public void Key(string key) => Plain(key);

    /// <summary>A flow sequence of numbers: [0, 1.5, -2].</summary>
    public void Numbers(params float[] values) => FlowSeq(() =>
    {
        foreach (var v in values) Plain(v);
    });

    /// <summary>A reference to another object by its path: {ref: Walls/Wall -z}.</summary>
    public void Ref(string path, bool quoted = false) => FlowMap(() =>
    {
        Plain("ref");
        if (quoted) Quoted(path);
        else Plain(path);
    });

    /// <summary>A comment line before what follows, at its indent.</summary>
    public void Comment(string text) => _emitter.Emit(new Comment(text, isInline: false));

    private void Collection(Action body, bool flow, bool mapping)
    {
        if (mapping) _emitter.Emit(new MappingStart(null, null, true, flow ? MappingStyle.Flow : MappingStyle.Block));
        else _emitter.Emit(new SequenceStart(null, null, true, flow ? SequenceStyle.Flow : SequenceStyle.Block));
        body();
        if (mapping) _emitter.Emit(new MappingEnd());
        else _emitter.Emit(new SequenceEnd());
    }
}
