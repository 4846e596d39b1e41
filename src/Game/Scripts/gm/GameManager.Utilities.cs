using HoleTown.Engine;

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
        int blank = name.IndexOf(' ');
        if (blank >= 0) name = name[..blank];
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        return name;
    }
}
