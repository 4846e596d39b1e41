using System.Reflection;
using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Content;

/// <summary>One bound call of an event: a component of a scene object and the name of its method.</summary>
[Serializable]
public sealed class BoundCall
{
    public Object? target;
    public string methodName = "";
    public string? argument;

    private Delegate? _cached;
    private object? _argumentValue;

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        if (target is null || !target) return;
        if (_cached is null) Resolve(hasEventArgument ? eventArgument?.GetType() : null);
        switch (_cached)
        {
            case Action a: a(); break;
            case Delegate d: d.DynamicInvoke(_argumentValue ?? eventArgument); break;
        }
    }

    /// <summary>The same with the event's value typed, so that a method taking exactly that type is called without boxing.</summary>
    internal void Invoke<T>(T eventArgument)
    {
        if (target is null || !target) return;
        if (_cached is null) Resolve(typeof(T));
        switch (_cached)
        {
            case Action a: a(); break;
            case Action<T> typed when _argumentValue is null: typed(eventArgument); break;
            case Delegate d: d.DynamicInvoke(_argumentValue ?? eventArgument); break;
        }
    }

    private void Resolve(Type? eventArgType)
    {
        var method = FindMethod(target!.GetType(), methodName, eventArgType, argument is not null)
                     ?? throw new InvalidOperationException($"{target.GetType().Name} has no method '{methodName}'");
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            _cached = method.CreateDelegate<Action>(target);
            return;
        }
        var delegateType = typeof(Action<>).MakeGenericType(ps[0].ParameterType);
        _cached = method.CreateDelegate(delegateType, target);
        if (argument is not null) _argumentValue = ConvertArgument(argument, ps[0].ParameterType);
    }

    /// <summary>The method a binding names: no parameter, or one parameter taking the event's value or the bound argument.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type? eventArgType, bool hasArgument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArgs = null, oneArg = null;
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) && m.ReturnType != typeof(bool)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArgs ??= m;
                else if (ps.Length == 1 && (hasArgument ? IsSimple(ps[0].ParameterType) : eventArgType is null || ps[0].ParameterType.IsAssignableFrom(eventArgType)))
                    oneArg ??= m;
            }
        return hasArgument || eventArgType is not null ? oneArg ?? noArgs : noArgs ?? oneArg;
    }

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t.IsEnum;

    internal static object ConvertArgument(string text, Type t)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t == typeof(string)) return text;
        if (t == typeof(int)) return int.Parse(text, inv);
        if (t == typeof(float)) return float.Parse(text, inv);
        if (t == typeof(bool)) return bool.Parse(text);
        if (t.IsEnum) return Enum.Parse(t, text);
        throw new FormatException($"cannot pass '{text}' as {t.Name}");
    }
}

/// <summary>Common part of events whose calls are bound in scene files (button clicks, timeline signals, input callbacks).</summary>
public abstract class BoundEventBase
{
    [SerializeField] internal List<BoundCall> _calls = new();

    /// <summary>The type of value the bound methods may take, or null for none.</summary>
    internal virtual Type? ArgumentType => null;

    protected void InvokeBound(object? arg, bool hasArg)
    {
        // PERF: by index, not over a copy: bound calls are fixed at load and events fire every frame (input).
        var calls = _calls;
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(arg, hasArg); }
            catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected void InvokeBound<T>(T arg)
    {
        var calls = _calls;
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(arg); }
            catch (System.Reflection.TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event with no value.</summary>
[Serializable]
public class BoundEvent : BoundEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action call) => _listeners.Add(call);

    /// <summary>Whether anything is bound or listening: a click would do something.</summary>
    internal bool HasCalls => _calls.Count > 0 || _listeners.Count > 0;

    public void Invoke()
    {
        InvokeBound(null, false);
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event that passes one value to its calls.</summary>
[Serializable]
public class BoundEvent<T> : BoundEventBase
{
    internal override Type? ArgumentType => typeof(T);

    public void Invoke(T value) => InvokeBound(value);
}
