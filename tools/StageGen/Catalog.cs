/*
 * Turns the prefab templates and the game data file into the numbers that stage generation works
 * with: footprints, points and the hole's growth table. Constructing a Catalog reads the level
 * table at once, while a kind's template is read when Get is first asked for it and then kept in
 * memory. Both go through the same small YAML helpers, and missing templates or tables surface as
 * DescriptionException. A size passed to LevelFor yields a level index, which ObjectsToReach
 * converts into the number of objects swallowed before that level.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace HoleTown.Tools.StageGen;

/// <summary>What the generator needs to know of a swallowable kind: its collider's footprint and its points.</summary>
public sealed record Kind(string Name, float Width, float Depth, int Points)
{
    /// <summary>The longer side of the footprint.</summary>
    public float Extent => MathF.Max(Width, Depth);

    /// <summary>The footprint's diagonal: what must pass the hole's rim for the object to drop in, not bridge it.</summary>
    public float Diagonal => MathF.Sqrt(Width * Width + Depth * Depth);
}

/// <summary>
/// Exp is how many objects take the hole out of this level; Scale is the hole size that LevelFor
/// compares with extents.
/// </summary>
public sealed record HoleLevel(int Exp, float Scale);

/// <summary>The kinds of assets/prefabs/stage and the hole-level table, read from the content files.</summary>
public sealed class Catalog
{
    private readonly string _assets;
    /// <summary>
    /// Filled by Get with kinds that passed its checks; names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    public Catalog(string assets)
    {
        _assets = assets;
        HoleLevels = ReadHoleLevels(Path.Combine(assets, "data", "GameData.yaml"));
    }

    public IReadOnlyList<HoleLevel> HoleLevels { get; }

    public bool HasDecor(string name) => File.Exists(Path.Combine(_assets, "prefabs", "decor", name + ".yaml"));

    /// <summary>The kind of Prefabs/stage/NAME: footprint from the root's BoxCollider or SphereCollider, points from its DropdNumber.</summary>
    public Kind Get(string name)
    {
        if (_kinds.TryGetValue(name, out var known)) return known;
        var path = Path.Combine(_assets, "prefabs", "stage", name + ".yaml");
        if (!File.Exists(path)) throw new DescriptionException($"no template for the kind '{name}' (expected {path})");
        var root = Root(path);
        // Scalar nodes compare by content, so a freshly made node finds the key. An 'object' that
        // is not a mapping ends as null and gets the same error as a missing one.
        var obj = root.Children.TryGetValue(new YamlScalarNode("object"), out var o) ? o as YamlMappingNode : null;
        if (obj is null) throw new DescriptionException($"{path}: no 'object:'");
        (float x, float y, float z) scale = obj.Children.TryGetValue(new YamlScalarNode("scale"), out var s) ? Vector(s, 1f) : (1f, 1f, 1f);
        // Null means no collider found yet, which keeps that case apart from a footprint of zero.
        float? width = null, depth = null;
        int points = 0;
        if (obj.Children.TryGetValue(new YamlScalarNode("components"), out var list) && list is YamlSequenceNode components)
            foreach (var entry in components.Children.OfType<YamlMappingNode>())
                foreach (var (key, value) in entry.Children)
                {
                    var fields = value as YamlMappingNode;
                    switch (((YamlScalarNode)key).Value)
                    {
                        case "BoxCollider" when fields is not null && fields.Children.TryGetValue(new YamlScalarNode("size"), out var size):
                            // Height is dropped because only the ground footprint matters. Size
                            // [2, 1, 3] at scale 0.5 gives width 1 and depth 1.5.
                            var (x, _, z) = Vector(size, 1f);
                            width = x * scale.x;
                            depth = z * scale.z;
                            break;
                        case "SphereCollider" when fields is not null && fields.Children.TryGetValue(new YamlScalarNode("radius"), out var radius):
                            float r = Number(radius);
                            width = 2f * r * scale.x;
                            depth = 2f * r * scale.z;
                            break;
                        case "DropdNumber" when fields is not null && fields.Children.TryGetValue(new YamlScalarNode("_Point"), out var p):
                            points = (int)Number(p);
                            break;
                    }
                }
        if (width is null || depth is null)
            throw new DescriptionException($"{path}: the kind '{name}' needs a BoxCollider with a size or a SphereCollider with a radius on its root");
        var kind = new Kind(name, width.Value, depth.Value, points);
        _kinds[name] = kind;
        return kind;
    }

    /// <summary>The lowest hole level whose scale is at least this size over 0.95.</summary>
    public int LevelFor(float extent)
    {
        // The first match wins, so the table must list scales in rising order. With scales 1 and
        // 1.5, an extent of 1.2 exceeds 0.95 but not 1.425, giving level 1.
        for (int i = 0; i < HoleLevels.Count; i++)
            if (extent <= HoleLevels[i].Scale * 0.95f) return i;
        // One past the last index means no level is large enough; ObjectsToReach answers that with
        // int.MaxValue.
        return HoleLevels.Count;
    }

    /// <summary>Objects to swallow, from level 0, before the hole reaches <paramref name="level"/>.</summary>
    public int ObjectsToReach(int level)
    {
        int total = 0;
        // Sums the levels below the target: with Exp 5, 8 and 12, level 2 needs 13 and level 0
        // needs none.
        for (int i = 0; i < level && i < HoleLevels.Count; i++) total += HoleLevels[i].Exp;
        return level >= HoleLevels.Count ? int.MaxValue : total;
    }

    private static List<HoleLevel> ReadHoleLevels(string path)
    {
        var levels = new List<HoleLevel>();
        var root = Root(path);
        if (root.Children.TryGetValue(new YamlScalarNode("holeLevels"), out var rows) && rows is YamlSequenceNode seq)
            foreach (var row in seq.Children.OfType<YamlMappingNode>())
                levels.Add(new HoleLevel((int)Number(row[new YamlScalarNode("exp")]), Number(row[new YamlScalarNode("scale")])));
        if (levels.Count == 0) throw new DescriptionException($"{path}: no holeLevels");
        return levels;
    }

    private static YamlMappingNode Root(string path)
    {
        var stream = new YamlStream();
        using (var reader = new StreamReader(path)) stream.Load(reader);
        // Only the first document counts; an empty file has none and fails here.
        return stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode m
            ? m
            : throw new DescriptionException($"{path}: not a YAML mapping");
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines whose locale uses a decimal comma.
    /// </summary>
    private static float Number(YamlNode node) =>
        float.Parse(((YamlScalarNode)node).Value ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture);

    private static (float x, float y, float z) Vector(YamlNode node, float fallback)
    {
        // A single number stands for all three axes.
        if (node is YamlScalarNode) { float v = Number(node); return (v, v, v); }
        var items = ((YamlSequenceNode)node).Children;
        // Short lists are filled up: [1.5, 2] with fallback 1 becomes (1.5, 2, 1).
        float At(int i) => i < items.Count ? Number(items[i]) : fallback;
        return (At(0), At(1), At(2));
    }
}
