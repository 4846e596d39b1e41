using HoleTown.Engine.Content;
using HoleTown.Engine.Input;

namespace HoleTown.Engine.Core;

/// <summary>
/// Everything one running game owns: time, log, random source, scenes, the step lists, coroutines, content
/// and the engine systems (physics, input, UI). The static facades (Time, Debug, SceneManager, ...) read the
/// current context of the calling thread; a host makes its own current on the thread that creates it and again
/// on every call into it, so several hosts run side by side on threads of their own (as tests do).
/// </summary>
internal sealed class EngineContext
{
    // one per thread: a game's frame, and everything its components call, runs on the thread that steps it
    [ThreadStatic] private static EngineContext? s_current;

    public readonly TimeState Time = new();
    public readonly LogHub Log = new();
    public readonly RandomSource Rng = new(1);
    public readonly AppState App = new();
    public readonly SceneRegistry Scenes;
    public readonly Lifecycle Lifecycle = new();
    public readonly Destroyer Destroyer;
    public readonly CoroutineScheduler Coroutines;
    public readonly ContentStore Content;
    public readonly InputState Input = new();
    public readonly DesktopState Desktop = new();
    public readonly List<EngineSystem> Systems = new();
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;

    public EngineContext(string? assetsPath = null)
    {
        if (assetsPath is not null) App.AssetsPath = assetsPath;
        Scenes = new SceneRegistry(this);
        Destroyer = new Destroyer(this);
        Coroutines = new CoroutineScheduler(this);
        Content = new ContentStore(this);
    }

    /// <summary>
    /// The calling thread's game. Reading it on a thread where no host was made current throws: a quietly made
    /// empty game would hide a component or a background task that runs outside its game.
    /// </summary>
    public static EngineContext Current
    {
        get => s_current ?? throw NoGameOnThisThread();
        set => s_current = value;
    }

    /// <summary>The calling thread's game, or null where none was made current.</summary>
    public static EngineContext? OnThisThread
    {
        get => s_current;
        set => s_current = value;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in Systems)
            if (s is T t) return t;
        return null;
    }

    public T System<T>() where T : EngineSystem, new()
    {
        var s = GetSystem<T>();
        if (s is not null) return s;
        try { s = new T(); }
        catch (global::System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // what the system's constructor threw (a content error of its settings, say), not the wrapper
            global::System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        Systems.Add(s);
        return s;
    }

    private static InvalidOperationException NoGameOnThisThread()
    {
        var thread = global::System.Threading.Thread.CurrentThread;
        var name = thread.Name is { Length: > 0 } n ? "'" + n + "'" : "without a name";
        return new InvalidOperationException(
            "No game is current on thread " + thread.ManagedThreadId + " (" + name + "): create the GameHost on this "
            + "thread, or call its MakeCurrent() before reaching the engine from here");
    }
}

/// <summary>
/// A part of the engine that takes its turn in the frame (physics, input actions, UI). Steps run in the order
/// systems were added.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The running game's system of this type, created and added on first use (the platform services use this).</summary>
    public static T Get<T>() where T : EngineSystem, new() => EngineContext.Current.System<T>();

    /// <summary>After every component's FixedUpdate, once per fixed step: the physics step and contacts.</summary>
    public virtual void FixedStep() { }

    /// <summary>Before Update: input callbacks and UI clicks.</summary>
    public virtual void DispatchInput() { }

    /// <summary>After LateUpdate, before rendering.</summary>
    public virtual void LateFrame() { }
}
