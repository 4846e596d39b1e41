using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace HoleTown.Tools.StageGen;

/// <summary>The file of stage descriptions: stages.yaml next to this tool.</summary>
public sealed class StageFile
{
    public int Format { get; set; }
    public List<StageDescription> Stages { get; set; } = new();

    /// <summary>Reads the file; a bad key or value throws <see cref="DescriptionException"/> with the line.</summary>
    public static StageFile Load(string path)
    {
        var deserializer = new DeserializerBuilder()
            .WithNamingConvention(CamelCaseNamingConvention.Instance)
            .Build();
        StageFile file;
        try
        {
            file = deserializer.Deserialize<StageFile>(File.ReadAllText(path)) ?? new StageFile();
        }
        catch (YamlException e)
        {
            var inner = e.InnerException is null ? "" : ": " + e.InnerException.Message;
            throw new DescriptionException($"{path}({e.Start.Line},{e.Start.Column}): error: {e.Message}{inner}");
        }
        if (file.Format != 1) throw new DescriptionException($"{path}: error: expected 'format: 1' at the top");
        return file;
    }
}

/// <summary>One stage: what the scene file is generated from.</summary>
public sealed class StageDescription
{
    /// <summary>The scene's name, also its file name under assets/scenes.</summary>
    public string Name { get; set; } = "";

    /// <summary>A few words for the scene's header comment ("the street").</summary>
    public string Theme { get; set; } = "";

    /// <summary>More words for the header comment: what the stage asks of the player.</summary>
    public string Note { get; set; } = "";

    /// <summary>Seed of the placement; change it to shuffle a stage without changing its groups.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Width (x) and length (z) of the ground, in world units.</summary>
    public float[] Ground { get; set; } = [12, 18];

    /// <summary>Where the hole starts (x, z); by default in the middle, 3 from the near edge.</summary>
    public float[]? Hole { get; set; }

    public Palette Colors { get; set; } = new();
    public List<Group> Groups { get; set; } = new();

    /// <summary>Gem pickups (x, z): shown on every fourth play of the stage.</summary>
    public List<float[]> Gems { get; set; } = new();

    public List<Decoration> Decor { get; set; } = new();
    public List<Strip> Strips { get; set; } = new();
}

public sealed class Palette
{
    public string Ground { get; set; } = "#8CC152";
    public string Curb { get; set; } = "#E8E2D0";
    public string Skirt { get; set; } = "#7A5A3C";

    /// <summary>The camera's clear colour: what lies around the ground.</summary>
    public string Sky { get; set; } = "#A8DDF0";
}

/// <summary>
/// Objects of one kind: scattered without overlaps in the rectangle <see cref="Size"/> around <see cref="At"/>,
/// or, with <see cref="From"/> and <see cref="To"/>, evenly along that line.
/// </summary>
public sealed class Group
{
    /// <summary>The template's name: Prefabs/stage/KIND.</summary>
    public string Kind { get; set; } = "";
    public int Count { get; set; } = 1;
    public float[]? At { get; set; }
    public float[]? Size { get; set; }
    public float[]? From { get; set; }
    public float[]? To { get; set; }

    /// <summary>The objects' turn about y in degrees; without it, a random multiple of 15.</summary>
    public float? Angle { get; set; }

    /// <summary>Up to this many degrees either way are added to each object's turn.</summary>
    public float Jitter { get; set; }
}

/// <summary>Scenery outside the ground: templates of Prefabs/decor, spaced along one side or at given points.</summary>
public sealed class Decoration
{
    public string Kind { get; set; } = "";

    /// <summary>far, near, left, right or sides (left and right).</summary>
    public string Side { get; set; } = "far";
    public int Count { get; set; } = 1;

    /// <summary>Distance from the ground's edge to the objects' line.</summary>
    public float Offset { get; set; } = 1f;

    /// <summary>Explicit points (x, z) instead of a side.</summary>
    public List<float[]>? At { get; set; }

    /// <summary>The objects' turn about y; without it each faces the ground.</summary>
    public float? Angle { get; set; }
}

/// <summary>A flat band of colour along one side, outside the ground: a road, water, a field.</summary>
public sealed class Strip
{
    public string Side { get; set; } = "far";
    public float Width { get; set; } = 4f;

    /// <summary>Distance from the ground's edge to the band's inner edge.</summary>
    public float Offset { get; set; } = 0.2f;
    public string Color { get; set; } = "#808080";
}

public sealed class DescriptionException(string message) : Exception(message);
