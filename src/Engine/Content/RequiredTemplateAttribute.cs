namespace HoleTown.Engine.Content;

/// <summary>
/// A template that an assembly's code loads by its resource path and cannot do without: the content check
/// reports it when it is missing or broken, as <see cref="Resources.Require"/> does when the code asks for it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class RequiredTemplateAttribute(string resourcePath) : Attribute
{
    public string ResourcePath { get; } = resourcePath;
}
