namespace HoleTown.Engine.Content;

/// <summary>
/// A fault in a content file, with the place it was found. A warning is content that works but plays badly
/// (too many objects to keep the frame rate): the check prints it and the game goes on.
/// </summary>
public sealed record ContentError(string File, int Line, int Column, string Message)
{
    public bool IsWarning { get; init; }

    public override string ToString() => $"{File}({Line},{Column}): {(IsWarning ? "warning" : "error")}: {Message}";
}

/// <summary>One or more content errors; the message lists them one a line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    public ContentException(ContentError error) : this(new[] { error }) { }

    public IReadOnlyList<ContentError> Errors { get; }
}
