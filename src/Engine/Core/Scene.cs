namespace HoleTown.Engine.Core;

/// <summary>A loaded scene: its name, its path in the build list and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        this.name = name;
        this.path = path;
        this.buildIndex = buildIndex;
    }

    /// <summary>Stands for "no scene" (objects not in any scene).</summary>
    public static readonly Scene None = new("", "", -1);

    public string name { get; }
    public string path { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public override string ToString() => name;
}
