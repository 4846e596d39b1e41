using YamlDotNet.RepresentationModel;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Screens;

/// <summary>
/// The shipped font draws every character the game can show: the glyph list the window loads is in both font
/// files, what the layout check accepts is that list, and every text of the content keeps to it. The texts that
/// code writes (numbers, prices, times) are checked on the laid-out screens by <see cref="ScreenLayoutTests"/>.
/// </summary>
public class FontCoverageTests
{
    [Theory]
    [InlineData(TextGlyphs.RegularFile)]
    [InlineData(TextGlyphs.BoldFile)]
    public void TheShippedFont_HasAGlyphForEveryCharacterTheWindowLoads(string file)
    {
        var cmap = new FontCmap(Path.Combine(GameTestHost.RealAssets, file));
        Assert.True(cmap.Has('A') && !cmap.Has(0xFFFF), "the cmap reader cannot tell a glyph from none");
        var missing = TextGlyphs.Codepoints().Where(c => !cmap.Has(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();
        Assert.True(missing.Count == 0, $"{file} has no glyph for " + string.Join(", ", missing));
    }

    [Fact]
    public void WhatTheLayoutCheckAccepts_IsWhatTheWindowLoads()
    {
        var loaded = TextGlyphs.Codepoints().ToHashSet();
        var disagree = new List<string>();
        for (int c = 0; c <= 0xFFFF; c++)
        {
            if (c == '\n' || char.IsSurrogate((char)c)) continue;
            if (TextGlyphs.Covers(((char)c).ToString(), out _) != loaded.Contains(c)) disagree.Add($"U+{c:X4}");
        }
        Assert.True(disagree.Count == 0, "accepted but not loaded, or loaded but refused: " + string.Join(", ", disagree));
    }

    [Fact]
    public void EveryTextOfTheContent_KeepsToTheFontsGlyphs()
    {
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(GameTestHost.RealAssets, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var yaml = new YamlStream();
            using (var reader = new StreamReader(file)) yaml.Load(reader);
            foreach (var doc in yaml.Documents)
                foreach (var node in doc.AllNodes)
                    if (node is YamlScalarNode { Value: { } text } && !TextGlyphs.Covers(text, out char c))
                        problems.Add($"{Path.GetRelativePath(GameTestHost.RealAssets, file)}({node.Start.Line},{node.Start.Column}): '{c}' (U+{(int)c:X4}) in \"{text}\"");
        }
        Assert.True(problems.Count == 0, "characters the font lacks:\n" + string.Join("\n", problems));
    }
}
