/*
 * Reflects over a component type to learn which frame, contact and pause steps it overrides and
 * how to construct it. Get returns the cached entry or builds one, whose constructor fills the
 * flags through Overrides and prepares the factory. Create runs that factory, giving a new
 * instance on each call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Core;

/// <summary>What the engine knows about a component type, found once by reflection and cached.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly Func<Component> _factory;

    public readonly Type Type;
    public readonly bool IsTransform;
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasContacts, HasPause;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        IsTransform = typeof(Transform).IsAssignableFrom(type);
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        // One flag covers all four contact steps, so overriding any one sets it.
        HasContacts = Overrides(type, "OnTriggerEnter", typeof(Collider)) || Overrides(type, "OnTriggerExit", typeof(Collider)) ||
                      Overrides(type, "OnCollisionEnter", typeof(Collision)) || Overrides(type, "OnCollisionExit", typeof(Collision));
        HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Failure waits until Create: Get still returns the flags of an abstract type. A
        // non-public constructor is accepted.
        _factory = type.IsAbstract || ctor is null
            ? () => throw new InvalidOperationException($"{type.Name} cannot be created: it needs a constructor without arguments")
            : () => (Component)ctor.Invoke(null);
    }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but all receive the one stored.
    /// </summary>
    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    public Component Create() => _factory();

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        // Finds the most derived match: if A : Script overrides Update and B : A does not, B's
        // lookup declares A, so B counts too.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour) &&
               m.DeclaringType != typeof(Script);
    }
}
