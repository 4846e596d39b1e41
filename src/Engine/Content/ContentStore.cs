using System.Reflection;
using YamlDotNet.RepresentationModel;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>An entry of the build scene list: the scene's name and the path the build list reports for it.</summary>
public sealed record BuildEntry(string Name, string Path, string File);

/// <summary>
/// The content of the game under assets/: the build scene list, scenes, object templates (by resource path,
/// "Prefabs/GameManager" = assets/prefabs/GameManager.yaml), data assets and sound clips. Templates and assets
/// are loaded once and shared.
/// </summary>
internal sealed class ContentStore
{
    public const int FormatVersion = 1;
    private readonly EngineContext _ctx;
    private readonly Dictionary<string, Type?> _componentTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Object> _assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _brokenTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sceneTexts = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _requiredTemplates = new(StringComparer.Ordinal);
    private List<BuildEntry>? _buildList;
    private PhysicsLayers? _layers;
    private ContentException? _layersFault;
    private List<BuildEntry>? _lastBuildList;   // what the last read of a build list with faults could name
    private List<ContentError>? _warningsTo;      // while the content check runs: where warnings go instead of the log

    public ContentStore(EngineContext ctx)
    {
        _ctx = ctx;
        RegisterAssembly(typeof(ContentStore).Assembly);
    }

    public string AssetsPath => _ctx.App.AssetsPath;

    public string BuildFilePath => Display(Path.Combine(AssetsPath, "build.yaml"));

    public List<BuildEntry> BuildList => _buildList ??= LoadBuildList();

    /// <summary>The physics layers of assets/physics.yaml, read once; a faulty file gives its errors at every ask.</summary>
    public PhysicsLayers Layers
    {
        get
        {
            if (_layers is not null) return _layers;
            if (_layersFault is not null) throw new ContentException(_layersFault.Errors);
            try { return _layers = PhysicsLayers.Load(this); }
            catch (ContentException e) { _layersFault = e; throw; }
        }
    }

    /// <summary>Makes the component types of an assembly known to content files by their class name.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            if (_componentTypes.TryGetValue(t.Name, out var existing) && existing != t) _componentTypes[t.Name] = null; // ambiguous
            else _componentTypes[t.Name] = t;
            _componentTypes[t.FullName!] = t;
        }
        foreach (var required in assembly.GetCustomAttributes<RequiredTemplateAttribute>()) _requiredTemplates.Add(required.ResourcePath);
    }

    /// <summary>Adds a scene that exists only in memory (tests); it joins the build list.</summary>
    public void AddSceneText(string name, string yaml)
    {
        _sceneTexts[name] = yaml;
        var list = BuildList;
        list.RemoveAll(e => e.Name == name);
        list.Add(new BuildEntry(name, ScenePathPrefix + name + ".yaml", $"memory/{name}.yaml"));
    }

    public string ScenePathPrefix { get; private set; } = "Assets/Scenes/";

    public BuildEntry? FindBuildEntry(string name) => BuildList.Find(e => e.Name == name || e.Path == name);

    public Type? FindComponentType(string name) => _componentTypes.GetValueOrDefault(name);

    public bool IsAmbiguous(string name) => _componentTypes.TryGetValue(name, out var t) && t is null;

    /// <summary>Builds a scene's objects outside the world; the scene registry brings them to life.</summary>
    public List<GameObject> BuildSceneObjects(string name)
    {
        var entry = FindBuildEntry(name) ?? throw new ContentException(new ContentError(BuildFilePath, 1, 1, $"no scene named '{name}'"));
        var (file, text) = ReadText(entry.File, _sceneTexts.GetValueOrDefault(entry.Name));
        var reader = new SceneReader(this, file);
        var roots = reader.ReadScene(text);
        reader.ThrowIfErrors();
        PassWarnings(reader);
        return roots;
    }

    /// <summary>An object template by resource path, or null when there is no such file.</summary>
    public GameObject? LoadTemplate(string resourcePath)
    {
        if (_templates.TryGetValue(resourcePath, out var cached)) return cached;
        // a broken template is read once: every later use gets the same errors
        if (_brokenTemplates.TryGetValue(resourcePath, out var known)) throw new ContentException(known);
        var file = ResolveResource(resourcePath);
        if (file is null) return null;
        if (!_loadingTemplates.Add(resourcePath))
            throw new ContentException(new ContentError(Display(file), 1, 1, $"template '{resourcePath}' contains itself"));
        try
        {
            var (display, text) = ReadText(file, null);
            var reader = new SceneReader(this, display);
            var root = reader.ReadTemplate(text);
            if (reader.Errors.Count > 0)
            {
                _brokenTemplates[resourcePath] = reader.Errors.ToArray();
                reader.ThrowIfErrors();
            }
            _templates[resourcePath] = root;
            PassWarnings(reader);
            return root;
        }
        finally
        {
            _loadingTemplates.Remove(resourcePath);
        }
    }

    /// <summary>A template the code cannot do without: a content error at the file it should be in when there is none.</summary>
    public GameObject RequireTemplate(string resourcePath)
    {
        var template = LoadTemplate(resourcePath);
        if (template is not null) return template;
        int slash = resourcePath.IndexOf('/');
        var expected = slash > 0 ? SafeCombine(resourcePath[..slash].ToLowerInvariant() + resourcePath[slash..] + ".yaml") : null;
        throw new ContentException(new ContentError(expected is null ? BuildFilePath : Display(expected), 1, 1,
            $"the template '{resourcePath}' is missing: the game cannot start without it"));
    }

    /// <summary>A data asset or sound clip by its path under assets/ ("data/GameData.yaml", "sounds/pop.wav").</summary>
    public Object LoadAsset(string assetPath, Type type)
    {
        if (_assets.TryGetValue(assetPath, out var cached))
        {
            if (!type.IsInstanceOfType(cached)) throw new InvalidDataException($"'{assetPath}' is a {cached.GetType().Name}, not a {type.Name}");
            return cached;
        }
        var full = SafeCombine(assetPath) ?? throw new InvalidDataException($"'{assetPath}' is not a path inside assets/");
        if (!File.Exists(full)) throw new FileNotFoundException($"no asset file '{assetPath}'");
        Object asset;
        if (type == typeof(AudioClip))
            asset = new AudioClip(Path.GetFileNameWithoutExtension(full), assetPath);
        else if (typeof(ScriptableObject).IsAssignableFrom(type))
        {
            var (display, text) = ReadText(full, null);
            var reader = new SceneReader(this, display);
            var so = reader.ReadDataAsset(text, type);
            reader.ThrowIfErrors();
            PassWarnings(reader);
            so.assetPath = assetPath;
            asset = so;
        }
        else throw new InvalidDataException($"a field of type {type.Name} cannot hold an asset file");
        _assets[assetPath] = asset;
        return asset;
    }

    /// <summary>Every content error of every scene of the build list, every template and every data asset, and the warnings after them.</summary>
    public List<ContentError> ValidateAll()
    {
        var errors = new List<ContentError>();
        var warnings = new List<ContentError>();
        var warningsBefore = _warningsTo;
        _warningsTo = warnings;
        try { Collect(errors); }
        finally { _warningsTo = warningsBefore; }
        return errors.Distinct().Concat(warnings.Distinct()).ToList();
    }

    private void Collect(List<ContentError> errors)
    {
        void Try(Action a)
        {
            try { a(); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        // a build list with faults still names the scenes it could read
        var scenes = new List<BuildEntry>();
        Try(() => scenes = BuildList);
        if (scenes.Count == 0 && _lastBuildList is not null) scenes = _lastBuildList.FindAll(e => File.Exists(e.File));
        Try(() => _ = Layers);
        foreach (var required in _requiredTemplates) Try(() => RequireTemplate(required));
        var prefabs = Path.Combine(AssetsPath, "prefabs");
        if (Directory.Exists(prefabs))
            foreach (var f in Directory.GetFiles(prefabs, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(AssetsPath, f).Replace('\\', '/');
                var res = "Prefabs/" + rel["prefabs/".Length..^".yaml".Length];
                Try(() => LoadTemplate(res));
            }
        // every data file: the tuning data, the ad settings, the input bindings
        foreach (var f in DataFiles()) Try(() => ValidateDataFile(f));
        foreach (var entry in scenes.ToArray())
            Try(() =>
            {
                foreach (var root in BuildSceneObjects(entry.Name)) _ctx.Destroyer.DestroyNow(root);
            });
    }

    /// <summary>A file's warnings: to the content check while it runs, else to the log (the content plays on).</summary>
    private void PassWarnings(SceneReader reader)
    {
        foreach (var w in reader.Warnings)
        {
            if (_warningsTo is not null) _warningsTo.Add(w);
            else Debug.LogWarning(w.ToString());
        }
    }

    /// <summary>Every YAML file under assets/ that is not a scene, a template, the build list or the physics layers: the data assets.</summary>
    private IEnumerable<string> DataFiles()
    {
        if (!Directory.Exists(AssetsPath)) return [];
        var root = Path.GetFullPath(AssetsPath);
        string[] others = [Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, Path.Combine(root, "prefabs") + Path.DirectorySeparatorChar];
        return Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != root && !others.Any(o => f.StartsWith(o, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);
    }

    private void ValidateDataFile(string full)
    {
        var (display, text) = ReadText(full, null);
        var reader = new SceneReader(this, display);
        var typeName = reader.PeekDataType(text);
        reader.ThrowIfErrors();
        var type = AppDomain.CurrentDomain.GetAssemblies().SelectMany(SafeTypes)
            .FirstOrDefault(t => t.Name == typeName && typeof(ScriptableObject).IsAssignableFrom(t));
        if (type is null) throw new ContentException(new ContentError(display, 1, 1, $"no data asset type '{typeName}'"));
        LoadAsset(Path.GetRelativePath(AssetsPath, full).Replace('\\', '/'), type);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>A path as a content author sees it: "assets/scenes/stage01.yaml".</summary>
    public string Display(string full)
    {
        if (full.StartsWith("memory/", StringComparison.Ordinal)) return full;
        var parent = Path.GetDirectoryName(Path.GetFullPath(AssetsPath)) ?? AssetsPath;
        return Path.GetRelativePath(parent, full).Replace('\\', '/');
    }

    /// <summary>A path under assets/, or null when it would leave the folder.</summary>
    public string? SafeCombine(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(AssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private string? ResolveResource(string resourcePath)
    {
        var direct = SafeCombine(resourcePath + ".yaml");
        if (direct is not null && File.Exists(direct)) return direct;
        int slash = resourcePath.IndexOf('/');
        if (slash > 0)
        {
            var lowered = SafeCombine(resourcePath[..slash].ToLowerInvariant() + resourcePath[slash..] + ".yaml");
            if (lowered is not null && File.Exists(lowered)) return lowered;
        }
        return null;
    }

    private (string display, string text) ReadText(string file, string? inMemory)
    {
        if (inMemory is not null) return (file, inMemory);
        var display = Display(file);
        return (display, ContentText.Read(file, display));
    }

    private List<BuildEntry> LoadBuildList()
    {
        var full = Path.Combine(AssetsPath, "build.yaml");
        if (!File.Exists(full)) return new List<BuildEntry>();
        var (display, text) = ReadText(full, null);
        var (list, prefix) = ReadBuildList(display, text);
        ScenePathPrefix = prefix;
        return list;
    }

    /// <summary>The scenes of a build list's text and the path prefix it sets; throws its content errors together.</summary>
    internal (List<BuildEntry> list, string prefix) ReadBuildList(string display, string text)
    {
        var list = new List<BuildEntry>();
        var prefix = ScenePathPrefix;
        var reader = new SceneReader(this, display);
        var root = reader.ParseRoot(text);
        if (root is not null)
        {
            foreach (var (key, value) in root.Children)
            {
                var k = reader.Scalar(key);
                switch (k)
                {
                    case "format": reader.CheckFormat(value); break;
                    case "pathPrefix": prefix = reader.Scalar(value) ?? prefix; break;
                    case "scenes":
                        if (value is not YamlSequenceNode seq) { reader.Error(value, "'scenes' must be a list of scene names"); break; }
                        foreach (var item in seq)
                        {
                            var name = reader.Scalar(item);
                            if (string.IsNullOrEmpty(name)) { reader.Error(item, "a scene name is expected"); continue; }
                            // a name opens one scene: a second entry would only shift the build indices after it
                            if (list.FindIndex(e => e.Name == name) is int first and >= 0)
                            {
                                reader.Error(item, $"the scene '{name}' is listed twice (first as scene {first})");
                                continue;
                            }
                            var file = Path.Combine(AssetsPath, "scenes", name + ".yaml");
                            if (!File.Exists(file)) reader.Error(item, $"the scene file {Display(file)} does not exist");
                            list.Add(new BuildEntry(name, ScenePathPrefix + name + ".yaml", file));
                        }
                        break;
                    default: reader.Error(key, $"build list has no key '{k}' (expected format, pathPrefix, scenes)"); break;
                }
            }
        }
        // the prefix may come after the list in the file
        for (int i = 0; i < list.Count; i++) list[i] = list[i] with { Path = prefix + list[i].Name + ".yaml" };
        _lastBuildList = list;
        reader.ThrowIfErrors();
        return (list, prefix);
    }
}

/// <summary>Object templates by resource path.</summary>
public static class Resources
{
    /// <summary>The template at this resource path ("Prefabs/GameManager"), or null when there is none.</summary>
    public static GameObject? Load(string path) => EngineContext.Current.Content.LoadTemplate(path);

    /// <summary>The template at this resource path; a content error when there is none (see <see cref="RequiredTemplateAttribute"/>).</summary>
    public static GameObject Require(string path) => EngineContext.Current.Content.RequireTemplate(path);

    public static T? Load<T>(string path) where T : Object
    {
        if (typeof(GameObject) == typeof(T)) return Load(path) as T;
        if (typeof(Component).IsAssignableFrom(typeof(T))) return Load(path)?.GetComponent<T>();
        return EngineContext.Current.Content.LoadAsset(path, typeof(T)) as T;
    }
}
