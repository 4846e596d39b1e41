using System.Numerics;
using System.Runtime.CompilerServices;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Input;

/// <summary>Where an action is in its cycle. Buttons: press = Started then Performed, release = Canceled.
/// Values: leaving zero = Started then Performed, every change = Performed, back to zero = Canceled.</summary>
public enum InputActionPhase { Waiting, Started, Performed, Canceled }

/// <summary>
/// One input action of a <see cref="PlayerInput"/>: a button ("Fire", "Press": the pointer held) or a 2D value
/// ("Move": the pointer's movement since the last frame while it is held, "Pos"/"Position": the pointer's
/// position). Screen values are pixels with the origin at the lower-left. Values are taken once a frame,
/// before Update; callbacks run then, after every action of the frame has its new value.
/// </summary>
public sealed class InputAction
{
    internal enum Kind { Button, Value }

    private readonly Kind _kind;
    private Vector2 _value;
    private bool _pressed;

    internal InputAction(string name, Kind kind)
    {
        this.name = name;
        _kind = kind;
    }

    public string name { get; }

    public InputActionPhase phase { get; private set; } = InputActionPhase.Waiting;

    /// <summary>Whether the button is held now (for a value: whether it is not zero).</summary>
    public bool IsPressed() => _kind == Kind.Button ? _pressed : _value != Vector2.Zero;

    /// <summary>The current value: Vector2 for the pointer actions; float (1 or 0) or bool for the buttons.</summary>
    public T ReadValue<T>() where T : struct => Convert<T>(_kind, _value, _pressed, name);

    public override string ToString() => name;

    /// <summary>Takes this frame's reading and raises the callbacks it calls for.</summary>
    internal void Feed(Vector2 value, bool pressed, PlayerInput.ActionEvent? bound)
    {
        if (_kind == Kind.Button)
        {
            _value = pressed ? Vector2.UnitX : Vector2.Zero;
            if (pressed == _pressed) return;
            _pressed = pressed;
            if (pressed)
            {
                Raise(InputActionPhase.Started, bound);
                Raise(InputActionPhase.Performed, bound);
            }
            else
            {
                Raise(InputActionPhase.Canceled, bound);
                phase = InputActionPhase.Waiting;
            }
            return;
        }

        if (value == _value) return;
        bool wasZero = _value == Vector2.Zero;
        _value = value;
        if (value == Vector2.Zero)
        {
            Raise(InputActionPhase.Canceled, bound);
            phase = InputActionPhase.Waiting;
            return;
        }
        if (wasZero) Raise(InputActionPhase.Started, bound);
        Raise(InputActionPhase.Performed, bound);
    }

    internal void Reset()
    {
        _value = Vector2.Zero;
        _pressed = false;
        phase = InputActionPhase.Waiting;
    }

    private void Raise(InputActionPhase p, PlayerInput.ActionEvent? bound)
    {
        phase = p;
        bound?.Invoke(new CallbackContext(this, p, _value, _pressed, Time.realtimeSinceStartupAsDouble));
    }

    private static T Convert<T>(Kind kind, Vector2 value, bool pressed, string name) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) { var v = value; return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(float))
        {
            float f = kind == Kind.Button ? (pressed ? 1f : 0f) : value.Length();
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = kind == Kind.Button ? pressed : value != Vector2.Zero;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(Vector3)) { var v3 = new Vector3(value, 0f); return Unsafe.As<Vector3, T>(ref v3); }
        throw new InvalidOperationException($"the input action '{name}' gives Vector2, float or bool values, not {typeof(T).Name}");
    }

    /// <summary>What a callback is told: the action, the phase it reached and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 _value;
        private readonly bool _pressed;

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, bool pressed, double time)
        {
            this.action = action;
            this.phase = phase;
            _value = value;
            _pressed = pressed;
            this.time = time;
        }

        public InputAction action { get; }
        public InputActionPhase phase { get; }
        public double time { get; }

        public T ReadValue<T>() where T : struct =>
            action is null ? default : Convert<T>(action._kind, _value, _pressed, action.name);

        public bool ReadValueAsButton() => action is not null && (action._kind == Kind.Button ? _pressed : _value != Vector2.Zero);

        public override string ToString() => $"{action?.name} {phase}";
    }
}

/// <summary>The actions of one <see cref="PlayerInput"/>, by name.</summary>
public sealed class InputActionSet : IEnumerable<InputAction>
{
    private readonly InputAction[] _actions;

    internal InputActionSet(InputAction[] actions) => _actions = actions;

    /// <summary>The action with this name; a name that is not there throws, naming the actions that are.</summary>
    public InputAction this[string actionName] =>
        FindAction(actionName) ?? throw new KeyNotFoundException(
            $"no input action '{actionName}' (the actions are {string.Join(", ", _actions.Select(a => a.name))})");

    public InputAction? FindAction(string actionName)
    {
        foreach (var a in _actions)
            if (string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    public IEnumerator<InputAction> GetEnumerator() => ((IEnumerable<InputAction>)_actions).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _actions.GetEnumerator();
}
