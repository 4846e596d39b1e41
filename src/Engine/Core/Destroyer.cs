namespace HoleTown.Engine.Core;

/// <summary>Carries out Destroy at the end of the frame: OnDisable, then OnDestroy, then the object is gone.</summary>
internal sealed class Destroyer
{
    /// <summary>
    /// Most rounds of destruction one frame's end carries out. An OnDestroy that destroys more adds a round; a
    /// chain longer than this is cut short, with a warning, and what is still queued goes at the next frame's end.
    /// </summary>
    internal const int MaxDestroyRounds = 16;

    private readonly EngineContext _ctx;
    private List<Object> _queue = new(), _work = new();
    private readonly List<(Object obj, double at)> _timed = new();

    public Destroyer(EngineContext ctx) => _ctx = ctx;

    public void Queue(Object obj, float delay)
    {
        if (delay > 0f)
        {
            _timed.Add((obj, _ctx.Time.Time + delay));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _queue.Add(obj);
    }

    /// <summary>Destroys everything queued this frame, and whatever their OnDestroy queues in turn.</summary>
    public void EndOfFrame()
    {
        if (_timed.Count > 0)
        {
            double now = _ctx.Time.Time;
            for (int i = _timed.Count - 1; i >= 0; i--)
                if (_timed[i].at <= now + 1e-9)
                {
                    Queue(_timed[i].obj, 0f);
                    _timed.RemoveAt(i);
                }
        }
        for (int round = 0; round < MaxDestroyRounds && _queue.Count > 0; round++)
        {
            (_queue, _work) = (_work, _queue);
            foreach (var o in _work) DestroyNow(o);
            _work.Clear();
        }
        if (_queue.Count > 0)
            Debug.LogWarning($"Destroy ran {MaxDestroyRounds} rounds at the end of this frame, each OnDestroy destroying more: " +
                $"{_queue.Count} object(s) (first '{_queue[0].name}') go at the end of the next frame instead");
    }

    public void DestroyNow(Object obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj._destroyed = true; break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var g in all)
            foreach (var c in g._components)
                if (c._live) _ctx.Lifecycle.SetLive(c, false);
        foreach (var g in all)
        {
            foreach (var c in g._components)
                if (c._awoken && !c._info.IsTransform) Lifecycle.Call(c, static x => x.CallOnDestroy());
        }
        var parent = go.transform.parent;
        if (parent is not null) parent._children.Remove(go.transform);
        else _ctx.Scenes.DetachRoot(go);
        foreach (var g in all)
        {
            g._activeInHierarchy = false;
            foreach (var c in g._components) c._destroyed = true;
            g._destroyed = true;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c._live) _ctx.Lifecycle.SetLive(c, false);
        if (c._awoken) Lifecycle.Call(c, static x => x.CallOnDestroy());
        c._gameObject._components.Remove(c);
        c._destroyed = true;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform._children) Collect(child.gameObject, into);
    }
}
