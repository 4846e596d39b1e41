using System.Runtime.CompilerServices;
namespace HoleTown.Game;

/// <summary>
/// Instances of a template kept for reuse, so that what a play makes over and over (the number over every
/// swallowed object, the burst of a growing hole) is made once and then taken again: a swallow allocates
/// nothing once the play is under way. Each scene has pools of its own; instances go with their scene.
/// <para>
/// <see cref="Take"/> gives an active instance as <c>Instantiate</c> would (a root of the active scene, at the
/// template's place, turn and scale; its <see cref="IReusable"/> components set back to how a new one starts).
/// <see cref="Release"/> hands a finished instance back, or hides a finished part of one until the instance is
/// taken again; anything else is destroyed, so a component can release what it may or may not have been pooled.
/// </para>
/// </summary>
public static class TemplatePool
{
    /// <summary>A component of a pooled instance, told when the instance is taken again.</summary>
    public interface IReusable
    {
        /// <summary>The instance is active again: the component starts over as a new instance's would.</summary>
        void Reuse();
    }

    private sealed class Pool(GameObject template)
    {
        public readonly GameObject Template = template;
        public readonly Stack<GameObject> Free = new();
    }

    private sealed class Instance(Pool pool, IReusable[] reusable)
    {
        public readonly Pool Pool = pool;
        public readonly IReusable[] Reusable = reusable;
        public readonly List<GameObject> Hidden = new();
        public bool Free;
    }

    private static readonly ConditionalWeakTable<Scene, Dictionary<GameObject, Pool>> Pools = new();
    private static readonly ConditionalWeakTable<GameObject, Instance> Instances = new();

    /// <summary>An instance of <paramref name="template"/>: one handed back earlier in this scene, else a new one.</summary>
    public static GameObject Take(GameObject template)
    {
        var byTemplate = Pools.GetValue(SceneManager.GetActiveScene(), static _ => new Dictionary<GameObject, Pool>(ReferenceEqualityComparer.Instance));
        if (!byTemplate.TryGetValue(template, out var pool)) byTemplate[template] = pool = new Pool(template);
        while (pool.Free.TryPop(out var go))
        {
            if (go == null || !Instances.TryGetValue(go, out var entry)) continue;   // destroyed meanwhile
            entry.Free = false;
            foreach (var part in entry.Hidden)
                if (part != null) part.SetActive(true);
            entry.Hidden.Clear();
            var t = go.transform;
            var from = template.transform;
            t.SetParent(null, false);
            t.localPosition = from.localPosition;
            t.localRotation = from.localRotation;
            t.localScale = from.localScale;
            go.SetActive(true);
            foreach (var c in entry.Reusable)
                if (c is Component { isActiveAndEnabled: true }) c.Reuse();
            return go;
        }
        var made = Object.Instantiate(template);
        Instances.Add(made, new Instance(pool, made.GetComponentsInChildren<IReusable>(includeInactive: true)));
        return made;
    }

    /// <summary>
    /// Hands back an instance taken with <see cref="Take"/> (it goes inactive where it is), or hides a part of one
    /// until the instance is taken again; destroys anything else.
    /// </summary>
    public static void Release(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!Instances.TryGetValue(t.gameObject, out var entry)) continue;
            if (entry.Free) return;
            if (ReferenceEquals(t.gameObject, go))
            {
                entry.Free = true;
                go.SetActive(false);
                entry.Pool.Free.Push(go);
            }
            else if (go.activeSelf)
            {
                go.SetActive(false);
                entry.Hidden.Add(go);
            }
            return;
        }
        Object.Destroy(go);
    }
}
