using HoleTown.Engine.Content;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Core;

/// <summary>
/// A part of a <see cref="GameObject"/>. The engine calls these steps, all on the main thread:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component comes into the world active in hierarchy (scene load,
/// instantiation, AddComponent), else on its object's first activation. A scene load runs every Awake of the
/// scene before any Start.</item>
/// <item><c>OnEnable</c> / <c>OnDisable</c>: whenever the component becomes active and enabled, or stops being so.</item>
/// <item><c>Start</c>: once, at the start of the first frame in which the component is active and enabled,
/// before its first Update (in that same frame).</item>
/// <item>Each frame, in this order: pending scene load; Start; zero or more fixed steps of
/// <see cref="Time.fixedDeltaTime"/> (each: <c>FixedUpdate</c>, the physics step, then <c>OnTriggerEnter/Exit</c>
/// and <c>OnCollisionEnter/Exit</c>); input callbacks; <c>Update</c>; coroutines; <c>LateUpdate</c>; render;
/// then the destruction of everything destroyed during the frame (<c>OnDisable</c>, <c>OnDestroy</c>).</item>
/// <item><c>OnApplicationPause(bool)</c>: when the application loses or regains the foreground.</item>
/// </list>
/// Only active, enabled components get Start, Update, LateUpdate, FixedUpdate and contacts. The engine
/// finds once per type which steps a component overrides and keeps one list per step, so a component that
/// does not override Update costs nothing per frame.
/// </summary>
public abstract class Component : Object
{
    internal GameObject _gameObject = null!;
    internal bool _awoken;
    internal bool _started;
    internal bool _live;          // OnEnable has run and the component sits in the step lists
    internal int _liveGeneration; // bumps on every enable so that stale list entries can be told apart
    internal ComponentTypeInfo _info = null!;

    public GameObject gameObject => _gameObject;

    /// <summary>
    /// Runs once a content file that sets this component's fields has been read without errors (before the
    /// component comes to life): checks the rules its values must meet and reports each broken one through
    /// <paramref name="check"/>, at the line of the value. The game and the content check both come here.
    /// </summary>
    protected internal virtual void CheckContent(ContentCheck check) { }

    public Transform transform => _gameObject.transform;

    public override string name
    {
        get => _gameObject is null ? base.name : _gameObject.name;
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public bool CompareTag(string t) => _gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    /// <summary>Whether the component takes part in the frame: its object is active in a loaded scene and it is enabled.</summary>
    public bool isActiveAndEnabled => _live;

    internal virtual bool EnabledFlag => true;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's way in: the steps stay protected so that every component overrides them the same way.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
}

/// <summary>A component that can be switched off with <see cref="enabled"/>.</summary>
public abstract class Behaviour : Component
{
    [SerializeField, ContentKey("enabled")] private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) EngineContext.Current.Lifecycle.RefreshComponent(this);
        }
    }

    internal override bool EnabledFlag => _enabled;
}

/// <summary>The base of the game's own components: a behaviour that can run coroutines.</summary>
public abstract class Script : Behaviour
{
    /// <summary>Starts a routine now; it runs until its first yield at once, then once a frame after Update.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) =>
        EngineContext.Current.Coroutines.Start(this, routine);
}

/// <summary>Marks a private field as content: bound from scene files and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>The key a content file uses for an engine field whose C# name differs (for example m_Size ↔ size).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}
