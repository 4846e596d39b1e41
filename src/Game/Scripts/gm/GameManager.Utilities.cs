namespace HoleTown.Game;

/// <summary>The manager's static helpers for stage objects: templates, layers, activation, colliders and item keys.</summary>
public partial class GameManager
{
    /// <summary>An object template by resource path, or null when there is none.</summary>
    public static GameObject? Load(string path) => Resources.Load(path);

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayers(GameObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayers(t.GetChild(i).gameObject, layer);
    }

    /// <summary>Sets the active flag of the object and of every descendant, inactive ones included.</summary>
    public static void SetActives(GameObject go, bool active)
    {
        go.SetActive(active);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetActives(t.GetChild(i).gameObject, active);
    }

    /// <summary>Switches the collider of the object and of every descendant that has one.</summary>
    public static void ColliderEnabled(GameObject go, bool enabled)
    {
        var collider = go.GetComponent<Collider>();
        if (collider is not null) collider.enabled = enabled;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) ColliderEnabled(t.GetChild(i).gameObject, enabled);
    }

    /// <summary>The kind of a scene by its name: stages ("stage01", and test stages "Test_…") and towns ("City01").</summary>
    public static SceneType SceneTypeOf(string scene)
    {
        if (scene.StartsWith("stage", StringComparison.Ordinal) || scene.StartsWith("Test_", StringComparison.Ordinal)) return SceneType.IoPart;
        if (scene.StartsWith("City", StringComparison.Ordinal)) return SceneType.CityPart;
        return SceneType.None;
    }

    /// <summary>The short name of a scene object: cut at the first blank, then at the first "(" ("Car (3)" and "Tree(Clone)" give "Car" and "Tree").</summary>
    public static string ItemSmartName(string name)
    {
        var shortName = ShortName(name);
        return shortName.Length == name.Length ? name : shortName.ToString();
    }

    private static ReadOnlySpan<char> ShortName(string name)
    {
        var shortName = name.AsSpan();
        int blank = shortName.IndexOf(' ');
        if (blank >= 0) shortName = shortName[..blank];
        int paren = shortName.IndexOf('(');
        if (paren >= 0) shortName = shortName[..paren];
        return shortName;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ItemKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The key of an object's kind under which the stage counts it: "_" and its short name ("Car (3)" gives
    /// "_Car"). One string per kind, made once, so that a swallow allocates no name.
    /// </summary>
    public static string ItemKey(string name)
    {
        var shortName = ShortName(name);
        var known = ItemKeys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (known.TryGetValue(shortName, out var key)) return key;
        key = "_" + shortName.ToString();
        return ItemKeys.GetOrAdd(key[1..], key);
    }
}
