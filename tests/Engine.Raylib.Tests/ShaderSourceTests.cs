/*
 * Checks the GLSL text that ShaderSource.Load returns for a file name and optional name and value
 * pairs, and the error it throws for a bad request. The tests look at strings alone; no shader is
 * compiled.
 */
namespace HoleTown.Engine.Raylib.Tests;

public class ShaderSourceTests
{
    [Theory]
    [InlineData("lit.vert.glsl")]
    [InlineData("lit.frag.glsl")]
    [InlineData("depth.vert.glsl")]
    [InlineData("depth.frag.glsl")]
    public void Load_FindsEveryShaderTheRendererUses_ByFileName(string file)
    {
        var source = ShaderSource.Load(file);
        Assert.StartsWith("#version 330\n", source, StringComparison.Ordinal);
        Assert.Contains("void main()", source, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_SizesTheMergedMatrices_FromTheMergingLimit()
    {
        var lines = ShaderSource.Load("lit.vert.glsl", ("MERGED", 1), ("MERGED_SHAPES", StaticBatches.MaxMembersPerPart)).Split('\n');
        // GLSL wants #version ahead of other code, so the defines come after it, one to a line and
        // in the order given.
        Assert.Equal("#version 330", lines[0]);
        Assert.Equal("#define MERGED 1", lines[1]);
        Assert.Equal($"#define MERGED_SHAPES {StaticBatches.MaxMembersPerPart}", lines[2]);
        Assert.Contains("uniform mat4 mvps[MERGED_SHAPES];", lines);
    }

    /// <summary>
    /// The first row asks a real shader for a define its text does not use; the second passes no
    /// define, so the missing file itself is what fails.
    /// </summary>
    [Theory]
    [InlineData("lit.vert.glsl", "NO_SUCH_NAME", "never used")]
    [InlineData("missing.frag.glsl", null, "missing.frag.glsl: not built into HoleTown.Engine.Raylib")]
    public void Load_Fails_WithTheShadersName(string file, string? define, string expected)
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            define is null ? ShaderSource.Load(file) : ShaderSource.Load(file, (define, 1)));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"shader {file}", e.Message, StringComparison.Ordinal);
    }
}
