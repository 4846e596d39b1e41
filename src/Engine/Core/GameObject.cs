/*
 * Keeps an object's components and answers queries about them and about its place in the scene.
 * The transform sits first in the component list and links the object to its parent and children,
 * which the recursive searches follow. SetActive and AddComponent change state here first, then
 * hand over to Lifecycle, which works out the effective active state and calls Awake, OnEnable and
 * OnDisable. The public constructor places the object through SceneRegistry, while the internal
 * one leaves placement to its caller.
 */
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Core;

/// <summary>A named object of a scene: a transform, an active flag, a layer, a tag and its components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> _components = new(4);
    internal Scene? _scene;          // set on root objects only
    internal bool _isAsset;          // part of a loaded template: never in the world
    /// <summary>
    /// Cached by Lifecycle.CollectChanges, not computed on read, so a changed flag or parent shows
    /// here only after a refresh.
    /// </summary>
    internal bool _activeInHierarchy;
    private bool _activeSelf = true;
    private Transform _transform;
    private int _layer;
    private string _tag = "Untagged";

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name) : this(name, asset: false, rect: false)
    {
        EngineContext.Current.Scenes.AddNewRoot(this);
    }

    /// <summary>Creates an object outside any scene; the loaders and the cloner place it afterwards.</summary>
    internal GameObject(string name, bool asset, bool rect)
    {
        base.name = name;
        _isAsset = asset;
        _transform = rect ? new RectTransform() : new Transform();
        _transform._gameObject = this;
        _transform._info = ComponentTypeInfo.Get(_transform.GetType());
        _components.Add(_transform);
    }

    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            _transform.Enlist();   // the physics re-layers the colliders on this object at its next look
        }
    }

    public string tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    /// <summary>
    /// Climbs to the root because the scene is stored there, so a child needs no update when its
    /// root moves to another scene.
    /// </summary>
    public Scene scene => _transform.root.gameObject._scene ?? Scene.None;

    /// <summary>
    /// Lifecycle takes this as the "parent is active" value of a root, which keeps templates and
    /// objects without a loaded scene from waking.
    /// </summary>
    internal bool InWorld
    {
        get
        {
            var root = _transform.root.gameObject;
            return !root._isAsset && root._scene is { isLoaded: true };
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Must follow the assignment, since the refresh reads activeSelf. Under an inactive parent
        // the effective state stays false and no callback runs.
        EngineContext.Current.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>
    /// Sets the flag without a refresh, so callbacks wait until a later pass through Lifecycle.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var info = ComponentTypeInfo.Get(type);
        if (info.IsTransform) throw new InvalidOperationException($"{name}: a transform cannot be added as a component");
        var c = info.Create();
        // Attached before the refresh so that Awake already finds its owner and sibling
        // components. On an inactive object the refresh returns early, and Awake waits for
        // activation.
        AttachComponent(c);
        EngineContext.Current.Lifecycle.RefreshComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c._gameObject = this;
        c._info = ComponentTypeInfo.Get(c.GetType());
        _components.Add(c);
    }

    /// <summary>
    /// Keeps slot 0 of the list and the _transform field pointing at the same transform. Parent and
    /// child links are not carried over here.
    /// </summary>
    internal void ReplaceTransform(Transform t)
    {
        t._gameObject = this;
        t._info = ComponentTypeInfo.Get(t.GetType());
        _components[0] = t;
        _transform = t;
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, so the destroyed flag
    /// is tested directly instead of through Object's equality.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the object's components of that type, without allocating.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active in the hierarchy, so this test applies only in the world;
        // otherwise a search in a template would find nothing.
        if (!includeInactive && !_activeInHierarchy && InWorld) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _transform._children)
        {
            // Uses the child's own flag, which is meaningful in templates too.
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        // An inactive object cuts off its whole subtree, including children whose own flag is on.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) found.Add(t);
        foreach (var child in _transform._children)
            child.gameObject.CollectInChildren(found, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself, then climbs; active flags are not looked at.
        for (var t = _transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object of the loaded scenes with this name, or a path such as "Canvas/Panel".</summary>
    public static GameObject? Find(string name) => EngineContext.Current.Scenes.FindObject(name);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);
}
