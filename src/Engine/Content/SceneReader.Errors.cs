using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace HoleTown.Engine;

/// <summary>Where each fault of a file stands: the node or the parser's mark it was found at.</summary>
internal sealed partial class SceneReader
{
    /// <summary>The errors of a template or asset this file uses, each once however often the file uses it.</summary>
    private void AddNested(IReadOnlyList<ContentError> errors)
    {
        foreach (var e in errors)
            if (!_errors.Contains(e)) _errors.Add(e);
    }

    public void Error(YamlNode at, string message) =>
        _errors.Add(new ContentError(_file, (int)at.Start.Line, (int)at.Start.Column, message));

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
}
