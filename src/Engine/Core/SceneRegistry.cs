/*
 * Tracks the loaded scenes, the active one and a separate scene whose roots outlive single loads.
 * Requests wait in a queue until ApplyPending carries them out in order through LoadNow and
 * Unload. LoadNow builds the new objects, unloads old scenes if asked, attaches the roots, and
 * lets Lifecycle wake them before it raises SceneLoaded. The searches walk the loaded scenes in
 * load order and the separate scene last.
 */
using HoleTown.Engine.Content;

namespace HoleTown.Engine.Core;

internal sealed class SceneRegistry
{
    private readonly EngineContext _ctx;
    private readonly List<(string name, LoadSceneMode mode, bool unload, AsyncOperation op)> _pending = new();
    /// <summary>
    /// Kept out of Loaded, so a single load does not unload it. It is marked loaded so that its
    /// objects count as being in the world.
    /// </summary>
    private readonly Scene _dontDestroy = new("DontDestroyOnLoad", "", -1) { isLoaded = true };
    private Scene _active;

    public readonly List<Scene> Loaded = new();
    public Action<Scene>? SceneUnloaded;
    public Action<Scene, LoadSceneMode>? SceneLoaded;

    public SceneRegistry(EngineContext ctx)
    {
        _ctx = ctx;
        // Gives objects created before the first load a scene to live in. Build index -1 keeps
        // SceneUnloaded silent when it goes away.
        _active = new Scene("Untitled", "", -1) { isLoaded = true };
        Loaded.Add(_active);
    }

    public Scene ActiveScene
    {
        get => _active;
        set => _active = value;
    }

    public Scene DontDestroyScene => _dontDestroy;

    public bool HasPending => _pending.Count > 0;

    public AsyncOperation RequestLoad(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        // Checked at request time, so an unknown name is logged and not queued; LoadNow would
        // throw for it.
        if (_ctx.Content.FindBuildEntry(name) is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return op;
        }
        _pending.Add((name, mode, false, op));
        return op;
    }

    /// <summary>
    /// The name is looked up only when the request is carried out, so a scene whose load is still
    /// queued ahead can be named here.
    /// </summary>
    public AsyncOperation RequestUnload(string name)
    {
        var op = new AsyncOperation();
        _pending.Add((name, LoadSceneMode.Additive, true, op));
        return op;
    }

    /// <summary>Carries out the loads and unloads asked for since the last frame. A content error propagates.</summary>
    public void ApplyPending()
    {
        // The count is read again each round, so requests made by callbacks during a load or
        // unload are carried out in this same call.
        while (_pending.Count > 0)
        {
            var (name, mode, unload, op) = _pending[0];
            // Removed before the work, so a request that throws is not tried again at the next
            // call.
            _pending.RemoveAt(0);
            if (unload)
            {
                var scene = Loaded.Find(s => s.name == name);
                if (scene is not null) Unload(scene);
                else Debug.LogWarning($"UnloadSceneAsync: scene '{name}' is not loaded");
            }
            else LoadNow(name, mode);
            op.Finish();
        }
    }

    /// <summary>Loads a scene at once (the host's first scene, tests).</summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        var entry = _ctx.Content.FindBuildEntry(name) ?? throw new ContentException(
            new ContentError(_ctx.Content.BuildFilePath, 1, 1, $"no scene named '{name}' in the build list"));
        // Built before anything is unloaded: if this throws, the current scenes stay as they are.
        var roots = _ctx.Content.BuildSceneObjects(entry.Name);
        // Walks a copy, because Unload removes each scene from Loaded.
        if (mode == LoadSceneMode.Single)
            foreach (var s in Loaded.ToArray()) Unload(s);
        var scene = new Scene(entry.Name, entry.Path, _ctx.Content.BuildList.IndexOf(entry)) { isLoaded = true };
        Loaded.Add(scene);
        // An additive load leaves the active scene alone as long as that one is still loaded.
        if (mode == LoadSceneMode.Single || !_active.isLoaded) _active = scene;
        foreach (var r in roots)
        {
            // Flag and scene must be set on the roots before ActivateRoots, which reads both
            // through InWorld; otherwise nothing would wake.
            r._isAsset = false;
            r._scene = scene;
            scene._roots.Add(r);
        }
        _ctx.Lifecycle.ActivateRoots(roots);
        // Handlers run after Awake and OnEnable of the new objects; their Start waits for
        // Lifecycle.RunStarts.
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        // The copy keeps the loop valid if the root list changes during destruction. The scene
        // still counts as loaded meanwhile.
        foreach (var root in scene._roots.ToArray()) _ctx.Destroyer.DestroyNow(root);
        scene._roots.Clear();
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(_active, scene))
            _active = Loaded.Count > 0 ? Loaded[0] : new Scene("Untitled", "", -1) { isLoaded = true };
        // Placeholder scenes have index -1 and go away without an event.
        if (scene.buildIndex >= 0) SceneUnloaded?.Invoke(scene);
    }

    public void AddNewRoot(GameObject go)
    {
        // Attached first, because the refresh asks InWorld, which needs the root's scene.
        AttachRoot(go, _active.isLoaded ? _active : _dontDestroy);
        _ctx.Lifecycle.RefreshHierarchy(go);
    }

    /// <summary>
    /// Does not take the root out of an earlier scene; detach it first, or it stands in two lists.
    /// </summary>
    public void AttachRoot(GameObject go, Scene scene)
    {
        go._scene = scene;
        scene._roots.Add(go);
    }

    public void DetachRoot(GameObject go)
    {
        go._scene?._roots.Remove(go);
        go._scene = null;
    }

    /// <summary>
    /// Expects a root. No refresh runs, so the move itself calls neither OnDisable nor OnEnable.
    /// </summary>
    public void MoveToDontDestroy(GameObject root)
    {
        if (ReferenceEquals(root._scene, _dontDestroy)) return;
        DetachRoot(root);
        AttachRoot(root, _dontDestroy);
    }

    private IEnumerable<Scene> Searchable()
    {
        foreach (var s in Loaded) yield return s;
        yield return _dontDestroy;
    }

    public GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // For "Canvas/Panel/Title" the root name is "Canvas" and Transform.Find gets
            // "Panel/Title". For "/Canvas" no slash is left after trimming, so the root itself is
            // the match. If the rest of the path is missing under one root, later roots of the
            // same name are tried.
            var parts = name.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var s in Searchable())
                foreach (var r in s._roots)
                {
                    if (r.name != rootName || !r.activeInHierarchy) continue;
                    var t = slash < 0 ? r.transform : r.transform.Find(parts[(slash + 1)..]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var s in Searchable())
            foreach (var r in s._roots)
            {
                var found = FindIn(r, name);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children. An inactive object ends the search of its branch.
    /// </summary>
    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var f = FindIn(c.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var s in Searchable())
            foreach (var r in s._roots) CollectTag(r, tag, found);
        return found.ToArray();
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag)) into.Add(go);
        foreach (var c in go.transform._children) CollectTag(c.gameObject, tag, into);
    }

    public T? FindComponent<T>(bool includeInactive) where T : Component
    {
        foreach (var s in Searchable())
            foreach (var r in s._roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>
    /// Starting at the roots makes the own-flag test in CollectInChildren enough, since an inactive
    /// parent stops the walk before its children.
    /// </summary>
    public T[] FindComponents<T>(bool includeInactive) where T : Component
    {
        var found = new List<T>();
        foreach (var s in Searchable())
            foreach (var r in s._roots) r.CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>Every object of the loaded scenes, for leak checks and tools.</summary>
    public int CountObjects()
    {
        // Inactive objects count too, as do those kept across loads.
        int n = 0;
        foreach (var s in Searchable())
            foreach (var r in s._roots) n += Count(r);
        return n;
    }

    private static int Count(GameObject go)
    {
        // Counts the object itself, then its subtrees: a root with two children, one of which has
        // a child, gives 4.
        int n = 1;
        foreach (var c in go.transform._children) n += Count(c.gameObject);
        return n;
    }
}
