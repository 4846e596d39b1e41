using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Input;

/// <summary>Feeds the pointer and the steering to every enabled <see cref="PlayerInput"/> once a frame, after the user interface took its presses.</summary>
internal sealed class InputSystem : EngineSystem
{
    private readonly List<PlayerInput> _inputs = new();
    private readonly List<PlayerInput> _pass = new();

    public void Add(PlayerInput p)
    {
        if (!_inputs.Contains(p)) _inputs.Add(p);
    }

    public void Remove(PlayerInput p) => _inputs.Remove(p);

    /// <summary>Whether an enabled input steers with the direction keys now (then they do not move a panel's focus).</summary>
    public bool Steering
    {
        get
        {
            foreach (var p in _inputs)
                if (p.steers && p.isActiveAndEnabled) return true;
            return false;
        }
    }

    public override void DispatchInput()
    {
        var ctx = EngineContext.Current;
        ctx.GetSystem<UISystem>()?.ProcessPointer();
        bool captured = ctx.GetSystem<UISystem>()?.PointerCaptured ?? false;
        var s = ctx.Input;
        bool pressed = s.Pressed && !captured;
        // A drag: movement only counts between two frames in which the pointer was held, so a press that
        // lands somewhere new (a touch, the scripted pointer) does not jump the lever.
        var move = pressed && s.PressedLastFrame ? s.Position - s.PreviousPosition : Vector2.Zero;

        // PERF: a copy of the list so that callbacks may enable or disable inputs; no allocation after warm-up.
        _pass.Clear();
        _pass.AddRange(_inputs);
        foreach (var p in _pass)
            if (p.isActiveAndEnabled) p.Feed(move, s.Position, pressed, s.Devices.Steer);
    }
}
