using System.Runtime.CompilerServices;

namespace HoleTown.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene or is loaded as an asset. A destroyed object compares equal to
/// null and converts to false, so references held by other objects read as absent once it is gone.
/// </summary>
public abstract class Object
{
    internal bool _destroyed;
    internal bool _destroyQueued;
    private static int s_nextId;
    private readonly int _id = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _id;

    public override string ToString() => $"{name} ({GetType().Name})";

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && _destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => o is not null && !o._destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> scaled seconds from now.</summary>
    public static void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        EngineContext.Current.Destroyer.Queue(obj, delay);
    }

    /// <summary>Destroys the object at once. Meant for tools and tests; game code uses <see cref="Destroy(Object?)"/>.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        EngineContext.Current.Destroyer.DestroyNow(obj);
    }

    /// <summary>Keeps the root of the object's hierarchy alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        EngineContext.Current.Scenes.MoveToDontDestroy(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloner.Instantiate(original, parent);

    /// <summary>The first active component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => EngineContext.Current.Scenes.FindComponent<T>(includeInactive: false);

    public static T[] FindObjectsOfType<T>() where T : Component => EngineContext.Current.Scenes.FindComponents<T>(includeInactive: false);

    /// <summary>Every component of type T in the loaded scenes; with <paramref name="includeInactive"/>, also those on inactive objects.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component => EngineContext.Current.Scenes.FindComponents<T>(includeInactive);
}
