using System.Collections;
using HoleTown.Engine.Content;

namespace HoleTown.Engine.Core;

/// <summary>A running routine started with <see cref="Script.StartCoroutine"/>; yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Script Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;       // what the top routine yielded last
    internal double WaitUntilTime;  // for timed waits
    internal int ResumeFrame;       // for yield return null
    internal bool Done;

    internal Coroutine(Script owner) => Owner = owner;
}

/// <summary>Base of the things a routine can yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for a number of seconds of scaled game time: stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    internal readonly float Seconds = seconds;
}

/// <summary>Waits for a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    internal readonly float Seconds = seconds;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that asks <see cref="keepWaiting"/> once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// Runs the routines once a frame after Update. A routine's first part runs inside StartCoroutine; a routine
/// stops when its component is destroyed or its object is deactivated.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly EngineContext _ctx;

    public CoroutineScheduler(EngineContext ctx) => _ctx = ctx;

    public Coroutine Start(Script owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        if (!owner._gameObject._activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.Done = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>The per-frame pass (after Update).</summary>
    public void Tick() => Pass(fixedStep: false, endOfFrame: false);

    public void TickFixed() => Pass(fixedStep: true, endOfFrame: false);

    public void TickEndOfFrame() => Pass(fixedStep: false, endOfFrame: true);

    private void Pass(bool fixedStep, bool endOfFrame)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            if (co.Owner._destroyed || !co.Owner._gameObject._activeInHierarchy) { co.Done = true; continue; }
            if (Ready(co, fixedStep, endOfFrame)) Advance(co);
        }
        if (!fixedStep && !endOfFrame) _running.RemoveAll(c => c.Done);
    }

    private bool Ready(Coroutine co, bool fixedStep, bool endOfFrame)
    {
        var t = _ctx.Time;
        switch (co.Waiting)
        {
            case WaitForFixedUpdate: return fixedStep;
            case WaitForEndOfFrame: return endOfFrame;
        }
        if (fixedStep || endOfFrame) return false;
        return co.Waiting switch
        {
            null => t.FrameCount >= co.ResumeFrame,
            WaitForSeconds => t.Time + 1e-9 >= co.WaitUntilTime,
            WaitForSecondsRealtime => t.Realtime + 1e-9 >= co.WaitUntilTime,
            Coroutine inner => inner.Done,
            CustomYieldInstruction custom => !custom.keepWaiting,
            _ => true,
        };
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (e is not ContentException)
            {
                Debug.LogException(e);
                co.Done = true;
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                continue;   // the routine that started this one goes on in the same frame
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = y;
            var t = _ctx.Time;
            switch (y)
            {
                case null: co.ResumeFrame = t.FrameCount + 1; break;
                case WaitForSeconds w: co.WaitUntilTime = t.Time + w.Seconds; break;
                case WaitForSecondsRealtime r: co.WaitUntilTime = t.Realtime + r.Seconds; break;
                default: co.ResumeFrame = t.FrameCount + 1; break;
            }
            return;
        }
        co.Done = true;
    }
}
