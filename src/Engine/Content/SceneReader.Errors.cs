using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine.Content;

/// <summary>
/// Every fault of a file, with where it stands: the node or the parser's mark it was found at. The exceptions
/// below carry a fault from deep in a read to the place that records it and goes on: a bad value to the field
/// it was for, a passed limit to the object or file it stops, the parser's faults to <see cref="ParseRoot"/>.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>The first line and column of a file, for faults of the file as a whole.</summary>
    private static readonly Mark FileStart = new(0, 1, 1);

    public void Error(YamlNode at, string message) => Error(at.Start, message);

    private void Error(Mark at, string message) =>
        _errors.Add(new ContentError(_file, (int)at.Line, (int)at.Column, message));

    /// <summary>The errors of a template or asset this file uses, each once however often the file uses it.</summary>
    private void AddNested(IReadOnlyList<ContentError> errors)
    {
        foreach (var e in errors)
            if (!_errors.Contains(e)) _errors.Add(e);
    }

    /// <summary>The message of the innermost fault the parser reports, at the innermost place it gives.</summary>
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

    /// <summary>A value that cannot go into its field: recorded where the field is bound, and the field is left as it was.</summary>
    private sealed class ReadException(YamlNode at, string message) : Exception(message)
    {
        public YamlNode At { get; } = at;
    }

    /// <summary>A file that builds more than one file may: it stops the read where the limit was passed.</summary>
    private sealed class TooLargeException(YamlNode at, string message) : Exception(message)
    {
        public YamlNode At { get; } = at;
    }

    /// <summary>Lists and mappings nested deeper than <see cref="MaxDepth"/>: the loader would run out of stack.</summary>
    private sealed class TooDeepException(Mark at) : Exception
    {
        public Mark At { get; } = at;
    }

    /// <summary>An alias the document loader cannot take: inside the node its anchor names ("&amp;a [*a]"), or in a key.</summary>
    private sealed class UnloadableAlias(string message, Mark at) : Exception(message)
    {
        public Mark At { get; } = at;
    }
}
