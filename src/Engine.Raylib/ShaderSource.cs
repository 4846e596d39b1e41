using HoleTown.Engine.UI;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The shaders' sources: the .glsl files of <c>Shaders/</c>, built into this assembly and found by file name.
/// A value the C# side decides (how many matrices a merge carries) is given as a <c>#define</c> right after the
/// <c>#version</c> line, so that the shader and the code that fills it cannot disagree.
/// </summary>
internal static class ShaderSource
{
    private const string Prefix = "HoleTown.Engine.Raylib.Shaders.";

    /// <summary>The source of <paramref name="file"/> (such as <c>lit.vert.glsl</c>) with the given defines.</summary>
    /// <exception cref="InvalidOperationException">The file is not built in, has no #version line first, or never uses a define.</exception>
    public static string Load(string file, params ReadOnlySpan<(string name, int value)> defines)
    {
        var assembly = typeof(ShaderSource).Assembly;
        using var stream = assembly.GetManifestResourceStream(Prefix + file)
            ?? throw new InvalidOperationException(
                $"shader {file}: not built into {assembly.GetName().Name} (src/Engine.Raylib/Shaders/{file}, embedded as {Prefix}{file})");
        using var reader = new StreamReader(stream);
        string source = reader.ReadToEnd();
        if (defines.IsEmpty) return source;
        int lineEnd = source.IndexOf('\n', StringComparison.Ordinal);
        if (!source.StartsWith("#version", StringComparison.Ordinal) || lineEnd < 0)
            throw new InvalidOperationException($"shader {file}: the first line must be its #version line, for the defines to follow it");
        var head = new System.Text.StringBuilder(source.Length + 64).Append(source, 0, lineEnd + 1);
        foreach (var (name, value) in defines)
        {
            if (!source.Contains(name, StringComparison.Ordinal))
                throw new InvalidOperationException($"shader {file}: {name} is defined for it but never used");
            head.Append("#define ").Append(name).Append(' ').Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        return head.Append(source, lineEnd + 1, source.Length - lineEnd - 1).ToString();
    }
}
