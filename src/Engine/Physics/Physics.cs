using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics;

/// <summary>Whether a query reports triggers: as <see cref="PhysicsQueries.queriesHitTriggers"/> says, never or always.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>What a ray hit: the collider, the point and surface normal there, and the distance along the ray.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>The physics world: layer collisions, box queries and ray casts. Queries see every change made by code so far.</summary>
public static class PhysicsQueries
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSystem S => EngineContext.Current.System<PhysicsSystem>();

    public static bool queriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Steps the world on several threads; off by default (the game steps on one). Contacts are still solved in
    /// the deterministic order and their callbacks still come on the main thread; the pair filter runs on the
    /// workers.
    /// </summary>
    public static bool multiThreaded
    {
        get => S.MultiThreaded;
        set => S.MultiThreaded = value;
    }

    /// <summary>Adds each Rigidbody with a solid collider whose world box overlaps <paramref name="box"/> to <paramref name="into"/>, once.</summary>
    public static void BodiesIn(Bounds box, List<Rigidbody> into) => S.BodiesIn(box, into);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.SetLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !S.Layers.Collide(layer1, layer2);

    /// <summary>Moves bodies and colliders to where code put their transforms, without stepping.</summary>
    public static void SyncTransforms() => S.SyncTransforms();
}

/// <summary>A set of layers as bits (bit n = layer n), with the layer names of assets/physics.yaml.</summary>
public struct LayerMask
{
    public int value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int bits) => new() { value = bits };

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string layerName) => EngineContext.Current.System<PhysicsSystem>().Layers.NameToLayer(layerName);

    /// <summary>The name of a layer, or "" for a layer without one.</summary>
    public static string LayerToName(int layer) => EngineContext.Current.System<PhysicsSystem>().Layers.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
