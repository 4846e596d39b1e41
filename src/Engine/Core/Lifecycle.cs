using HoleTown.Engine.Content;

namespace HoleTown.Engine.Core;

/// <summary>
/// Calls the components' steps. One list per step holds the live components that override it; entries of
/// components that went away are skipped and swept out at the end of the frame, and components that arrive
/// during a pass wait for the next pass.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Most rounds of Start one call runs. A Start that brings new components to life adds a round; a chain
    /// longer than this (a Start that spawns a spawner, without end) is cut short, with a warning, and the rest
    /// get their Start at the next call, so that the frame goes on.
    /// </summary>
    internal const int MaxStartRounds = 64;

    private readonly StepList _update = new(), _lateUpdate = new(), _fixedUpdate = new(), _pause = new();
    private List<Component> _pendingStart = new(), _startBuffer = new();
    // PERF: lists lent to one refresh at a time (an OnDisable or Awake may start another), so that switching an object on or off allocates nothing
    private readonly Stack<List<GameObject>> _spareObjects = new();
    private readonly Stack<List<Component>> _spareComponents = new();

    /// <summary>Brings a whole set of new roots (a loaded scene) to life: every Awake first, then every OnEnable.</summary>
    public void ActivateRoots(IReadOnlyList<GameObject> roots)
    {
        var activated = new List<GameObject>();
        foreach (var root in roots) CollectChanges(root, root.InWorld, activated, null);
        Bring(activated);
    }

    /// <summary>After an activation flag or a parent changed: wakes, enables or disables what that changes.</summary>
    public void RefreshHierarchy(GameObject go)
    {
        var parent = go.transform.parent;
        bool parentActive = parent is null ? go.InWorld : parent.gameObject._activeInHierarchy;
        var activated = Lend(_spareObjects);
        var deactivated = Lend(_spareObjects);
        CollectChanges(go, parentActive, activated, deactivated);
        var components = Lend(_spareComponents);
        foreach (var g in deactivated)
        {
            components.AddRange(g._components);   // an OnDisable may add or remove components
            foreach (var c in components)
                if (c._live) SetLive(c, false);
            components.Clear();
        }
        Bring(activated);
        GiveBack(_spareObjects, activated);
        GiveBack(_spareObjects, deactivated);
        GiveBack(_spareComponents, components);
    }

    private static List<T> Lend<T>(Stack<List<T>> spare) => spare.TryPop(out var list) ? list : new List<T>();

    private static void GiveBack<T>(Stack<List<T>> spare, List<T> list)
    {
        list.Clear();
        spare.Push(list);
    }

    /// <summary>After a component was added or its enabled flag changed.</summary>
    public void RefreshComponent(Component c)
    {
        var go = c._gameObject;
        if (!go._activeInHierarchy || c._destroyed) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, static x => x.CallAwake());
        }
        bool shouldLive = go._activeInHierarchy && c.EnabledFlag && !c._destroyed;
        if (shouldLive != c._live) SetLive(c, shouldLive);
    }

    public void SetLive(Component c, bool live)
    {
        if (c._info.IsTransform) return;
        c._live = live;
        if (live)
        {
            c._liveGeneration++;
            var info = c._info;
            if (info.HasUpdate) _update.Add(c);
            if (info.HasLateUpdate) _lateUpdate.Add(c);
            if (info.HasFixedUpdate) _fixedUpdate.Add(c);
            if (info.HasPause) _pause.Add(c);
            if (!c._started) _pendingStart.Add(c);
            Call(c, static x => x.CallOnEnable());
        }
        else
        {
            _update.MarkStale(); _lateUpdate.MarkStale(); _fixedUpdate.MarkStale(); _pause.MarkStale();
            Call(c, static x => x.CallOnDisable());
        }
    }

    /// <summary>Start of every component that became live since the last call; repeats for what those create.</summary>
    public void RunStarts()
    {
        for (int round = 0; round < MaxStartRounds && _pendingStart.Count > 0; round++)
        {
            (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
            foreach (var c in _startBuffer)
            {
                if (!c._live || c._started || c._destroyed) continue;
                c._started = true;
                Call(c, static x => x.CallStart());
            }
            _startBuffer.Clear();
        }
        if (_pendingStart.Count > 0) WarnStartsCutShort();
    }

    private void WarnStartsCutShort()
    {
        int waiting = 0;
        Component? first = null;
        foreach (var c in _pendingStart)
        {
            if (!c._live || c._started || c._destroyed) continue;
            waiting++;
            first ??= c;
        }
        if (waiting == 0) return;
        Debug.LogWarning($"Start ran {MaxStartRounds} rounds in a row, each bringing new components to life: " +
            $"{waiting} component(s) (first {first!.GetType().Name} on '{first.name}') get their Start at the next step instead");
    }

    // What came to life since the frame's start (in a fixed step, an input callback, a system's turn) gets its
    // Start before its first step, as everything else does.
    public void FixedUpdate()
    {
        RunStarts();
        Run(_fixedUpdate, static c => c.CallFixedUpdate());
    }

    public void Update()
    {
        RunStarts();
        Run(_update, static c => c.CallUpdate());
    }

    public void LateUpdate() => Run(_lateUpdate, static c => c.CallLateUpdate());

    public void BroadcastPause(bool paused)
    {
        var items = _pause.Items;
        int n = _pause.Count;
        for (int i = 0; i < n; i++)
        {
            var e = items[i];
            if (e.IsCurrent) Call(e.Component, c => c.CallOnApplicationPause(paused));
        }
    }

    /// <summary>Sweeps out the entries of components that went away during the frame.</summary>
    public void Compact()
    {
        _update.Compact(); _lateUpdate.Compact(); _fixedUpdate.Compact(); _pause.Compact();
    }

    /// <summary>
    /// Calls a step, logging what it throws so that one faulty component does not stop the frame. A content
    /// error (a broken template or data file met while the step runs) goes on to the host, which stops the game
    /// with its file and line.
    /// </summary>
    public static void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) when (e is not ContentException) { Debug.LogException(e); }
    }

    private static void Run(StepList list, Action<Component> step)
    {
        var items = list.Items;
        int n = list.Count;   // what arrives during the pass waits for the next one
        for (int i = 0; i < n; i++)
        {
            var e = items[i];
            // one that came to life after this frame's Starts (in a fixed step, an input callback, an Update)
            // gets its Start at the beginning of the next frame, and its steps only from then on
            if (!e.IsCurrent || !e.Component._started) continue;
            try { step(e.Component); }
            catch (Exception ex) when (ex is not ContentException) { Debug.LogException(ex); }
        }
    }

    private static void CollectChanges(GameObject go, bool parentActive, List<GameObject> activated, List<GameObject>? deactivated)
    {
        bool now = parentActive && go.activeSelf && !go._destroyed;
        if (now != go._activeInHierarchy)
        {
            go._activeInHierarchy = now;
            if (now) activated.Add(go);
            else deactivated?.Add(go);
        }
        var kids = go.transform._children;
        for (int i = 0; i < kids.Count; i++) CollectChanges(kids[i].gameObject, now, activated, deactivated);
    }

    private void Bring(List<GameObject> activated)
    {
        if (activated.Count == 0) return;
        var components = Lend(_spareComponents);   // an Awake or OnEnable may add or remove components
        foreach (var g in activated)
        {
            components.AddRange(g._components);
            foreach (var c in components)
            {
                if (c._awoken || c._info.IsTransform || c._destroyed || !g._activeInHierarchy) continue;
                c._awoken = true;
                Call(c, static x => x.CallAwake());
            }
            components.Clear();
        }
        foreach (var g in activated)
        {
            components.AddRange(g._components);
            foreach (var c in components)
                if (!c._live && !c._destroyed && c._awoken && c.EnabledFlag && g._activeInHierarchy) SetLive(c, true);
            components.Clear();
        }
        GiveBack(_spareComponents, components);
    }
}

/// <summary>A step's list: entries remember the generation they were added in, so a re-enabled component is never run twice.</summary>
internal sealed class StepList
{
    internal struct Entry
    {
        public Component Component;
        public int Generation;
        public readonly bool IsCurrent => Component._live && Component._liveGeneration == Generation;
    }

    private Entry[] _items = new Entry[64];
    private int _count;
    private bool _stale;

    public Entry[] Items => _items;

    public int Count => _count;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new Entry { Component = c, Generation = c._liveGeneration };
    }

    public void MarkStale() => _stale = true;

    public void Compact()
    {
        if (!_stale) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i].IsCurrent) _items[w++] = _items[i];
        Array.Clear(_items, w, _count - w);
        _count = w;
        _stale = false;
    }
}
