using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Content;

namespace HoleTown.Engine.Physics;

/// <summary>
/// The physics layers (0–31) by name and which pairs of them collide, read once from assets/physics.yaml:
/// <code>
/// format: 1
/// layers:          # index: name; 0 Default, 1 TransparentFX, 2 Ignore Raycast, 4 Water and 5 UI are built in
///   8: Display
/// ignore:          # pairs of layers that never touch (no contacts, no triggers)
///   - [Display, Default]
///   - [Display, Display]
/// </code>
/// Without the file every layer collides with every other.
/// </summary>
internal sealed class PhysicsLayers
{
    public const string FileName = "physics.yaml";
    private static readonly string[] BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    private readonly string[] _names = new string[32];
    private readonly uint[] _collides = new uint[32];   // bit b of entry a: layers a and b collide

    public PhysicsLayers()
    {
        for (int i = 0; i < 32; i++)
        {
            _names[i] = i < BuiltIn.Length ? BuiltIn[i] : "";
            _collides[i] = uint.MaxValue;
        }
    }

    /// <summary>Whether some pair of layers does not collide (only then does the step filter pairs at all).</summary>
    public bool HasIgnoredPairs { get; private set; }

    public bool Collide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetIgnore(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        bool any = false;
        for (int i = 0; i < 32; i++) any |= _collides[i] != uint.MaxValue;
        HasIgnoredPairs = any;
    }

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : "";

    /// <summary>The layers of a game; a fault of the file is a content error like those of any other file.</summary>
    public static PhysicsLayers Load(ContentStore store)
    {
        var errors = new List<ContentError>();
        var layers = Read(store, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        return layers;
    }

    private static PhysicsLayers Read(ContentStore store, List<ContentError> errors)
    {
        var layers = new PhysicsLayers();
        var full = Path.Combine(store.AssetsPath, FileName);
        if (!File.Exists(full)) return layers;
        var display = store.Display(full);
        string text;
        try { text = ContentText.Read(full, display); }
        catch (ContentException e)
        {
            errors.AddRange(e.Errors);
            return layers;
        }
        return Read(store, display, text, errors);
    }

    /// <summary>The layers of a layers file's text; its faults go to <paramref name="errors"/>.</summary>
    internal static PhysicsLayers Read(ContentStore store, string display, string text, List<ContentError> errors)
    {
        var layers = new PhysicsLayers();
        var reader = new SceneReader(store, display);
        var root = reader.ParseRoot(text);
        if (root is not null)
        {
            YamlNode? ignore = null;
            foreach (var (key, value) in root.Children)
            {
                switch (reader.Scalar(key))
                {
                    case "format": reader.CheckFormat(value); break;
                    case "layers": layers.ReadNames(reader, value); break;
                    case "ignore": ignore = value; break;   // after the names, wherever it stands in the file
                    default: reader.Error(key, $"the physics file has no key '{reader.Scalar(key)}' (expected format, layers, ignore)"); break;
                }
            }
            if (ignore is not null) layers.ReadIgnored(reader, ignore);
        }
        errors.AddRange(reader.Errors);
        return layers;
    }

    private void ReadNames(SceneReader reader, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Error(node, "'layers' must be a mapping of layer number to name, such as '8: Display'");
            return;
        }
        foreach (var (key, value) in map.Children)
        {
            var k = reader.Scalar(key);
            if (!int.TryParse(k, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) || index > 31)
            {
                reader.Error(key, $"a layer number is a whole number from 0 to 31, not '{k}'");
                continue;
            }
            var name = reader.Scalar(value);
            if (string.IsNullOrWhiteSpace(name))
            {
                reader.Error(value, $"layer {index} needs a name");
                continue;
            }
            if (index < BuiltIn.Length && BuiltIn[index].Length > 0 && BuiltIn[index] != name)
            {
                reader.Error(value, $"layer {index} is the built-in layer '{BuiltIn[index]}' and keeps its name");
                continue;
            }
            int other = NameToLayer(name);
            if (other >= 0 && other != index)
            {
                reader.Error(value, $"the name '{name}' is already layer {other}");
                continue;
            }
            _names[index] = name;
        }
    }

    private void ReadIgnored(SceneReader reader, YamlNode node)
    {
        if (node is not YamlSequenceNode seq)
        {
            reader.Error(node, "'ignore' must be a list of layer pairs, such as '- [Display, Default]'");
            return;
        }
        foreach (var item in seq)
        {
            if (item is not YamlSequenceNode pair || pair.Children.Count != 2)
            {
                reader.Error(item, "a pair of layers is written [First, Second]");
                continue;
            }
            int a = Layer(reader, pair.Children[0]), b = Layer(reader, pair.Children[1]);
            if (a >= 0 && b >= 0) SetIgnore(a, b, true);
        }
    }

    private int Layer(SceneReader reader, YamlNode node)
    {
        var name = reader.Scalar(node) ?? "";
        int layer = NameToLayer(name);
        if (layer < 0) reader.Error(node, $"no layer named '{name}' (name it under 'layers' first)");
        return layer;
    }
}
