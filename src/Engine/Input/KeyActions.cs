namespace HoleTown.Engine;

/// <summary>
/// The key and gamepad-button names that bindings may use. A binding is one name, or modifiers and a name
/// joined by '+' ("Alt+Enter"). "Alt", "Shift" and "Ctrl" stand for either key of the pair; gamepad buttons
/// are those of the first gamepad, "Pad.Start", "Pad.A", ...
/// </summary>
public static class KeyNames
{
    public static readonly IReadOnlyList<string> Modifiers = ["Alt", "Shift", "Ctrl"];

    public static readonly IReadOnlyList<string> All = Build();

    private static string[] Build()
    {
        var names = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int i = 1; i <= 12; i++) names.Add("F" + i);
        names.AddRange(["Escape", "Enter", "Space", "Tab", "Backspace", "Up", "Down", "Left", "Right"]);
        names.AddRange(Modifiers);
        names.AddRange(["Pad.A", "Pad.B", "Pad.X", "Pad.Y", "Pad.Start", "Pad.Select", "Pad.Up", "Pad.Down", "Pad.Left", "Pad.Right", "Pad.LB", "Pad.RB"]);
        return names.ToArray();
    }

    public static bool IsKnown(string name)
    {
        foreach (var n in All)
            if (n == name) return true;
        return false;
    }
}

/// <summary>Where a window reads the keys and gamepad buttons held in this frame, by <see cref="KeyNames"/>.</summary>
public interface IKeySource
{
    void ReadKeys(ISet<string> down);
}

/// <summary>Keys held by code: tests and bots hold and release them as a player's fingers would.</summary>
public sealed class ScriptedKeys
{
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);

    public void Hold(string name) => _down.Add(name);

    public void Release(string name) => _down.Remove(name);

    public void ReleaseAll() => _down.Clear();

    internal void CopyTo(ISet<string> down)
    {
        foreach (var k in _down) down.Add(k);
    }
}

/// <summary>
/// Named button actions read from the keyboard and the gamepad, with their bindings in content:
/// <code>
/// - KeyActions:
///     actions:
///       - { name: Pause, keys: [Escape, P, Pad.Start], onPress: [ { target: GameManager, method: PauseMenu.OnPauseKey } ] }
/// </code>
/// Each entry is an <see cref="InputAction"/> that is held while any of its bindings is; a binding with
/// modifiers is held while they are too, and a binding without them only while none is held, so that Alt+Enter
/// is not also Enter. <c>onPress</c> is called once when the action goes down. Actions are read before
/// Update, at any time scale.
/// </summary>
public sealed class KeyActions : Behaviour
{
    public List<KeyAction> actions = new();

    /// <summary>The action with this name, or null.</summary>
    public InputAction? Find(string actionName)
    {
        foreach (var a in actions)
            if (string.Equals(a.name, actionName, StringComparison.OrdinalIgnoreCase)) return a.Action;
        return null;
    }

    protected override void Awake()
    {
        foreach (var a in actions)
            foreach (var k in a.keys)
                if (a.Parse(k) is { } problem)
                    Debug.LogError($"KeyActions on '{name}': the action '{a.name}' has the binding '{k}', {problem}; it is never pressed");
    }

    protected override void OnEnable() => EngineContext.Current.System<KeyActionSystem>().Add(this);

    protected override void OnDisable()
    {
        EngineContext.Current.GetSystem<KeyActionSystem>()?.Remove(this);
        foreach (var a in actions) a.Action.Reset();
    }

    internal void Feed(ISet<string> down, int frame)
    {
        foreach (var a in actions)
        {
            a.Action.Feed(default, a.IsHeld(down), frame, null);
            if (a.Action.WasPressedThisFrame()) a.onPress.Invoke();
        }
    }

    /// <summary>One named action and the keys that press it.</summary>
    [Serializable]
    public sealed class KeyAction
    {
        public string name = "";
        public List<string> keys = new();
        public UnityEvent onPress = new();

        private InputAction? _action;
        private List<(string key, int modifiers)>? _chords;

        internal InputAction Action => _action ??= new InputAction(name, InputAction.Kind.Button);

        /// <summary>Adds a binding to the parsed ones; the problem when it names no key.</summary>
        internal string? Parse(string binding)
        {
            _chords ??= new();
            var parts = binding.Split('+', StringSplitOptions.TrimEntries);
            int mods = 0;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                int m = IndexOf(KeyNames.Modifiers, parts[i]);
                if (m < 0) return $"in which '{parts[i]}' is not Alt, Shift or Ctrl";
                mods |= 1 << m;
            }
            var key = parts[^1];
            if (!KeyNames.IsKnown(key)) return $"in which '{key}' is not a key name (see KeyNames: A-Z, 0-9, F1-F12, Escape, Enter, Space, arrows, Pad.Start, ...)";
            _chords.Add((key, mods));
            return null;
        }

        internal bool IsHeld(ISet<string> down)
        {
            if (_chords is null)
                foreach (var k in keys) Parse(k);
            int held = 0;
            for (int m = 0; m < KeyNames.Modifiers.Count; m++)
                if (down.Contains(KeyNames.Modifiers[m])) held |= 1 << m;
            foreach (var (key, mods) in _chords!)
                if (down.Contains(key) && (mods == held || IndexOf(KeyNames.Modifiers, key) >= 0)) return true;
            return false;
        }

        private static int IndexOf(IReadOnlyList<string> list, string s)
        {
            for (int i = 0; i < list.Count; i++)
                if (string.Equals(list[i], s, StringComparison.OrdinalIgnoreCase)) return i;
            return -1;
        }
    }
}

/// <summary>Feeds this frame's keys to every enabled <see cref="KeyActions"/>, before Update.</summary>
internal sealed class KeyActionSystem : EngineSystem
{
    private readonly List<KeyActions> _sets = new();
    private readonly List<KeyActions> _pass = new();

    public void Add(KeyActions k)
    {
        if (!_sets.Contains(k)) _sets.Add(k);
    }

    public void Remove(KeyActions k) => _sets.Remove(k);

    public override void DispatchInput()
    {
        var ctx = EngineContext.Current;
        // PERF: a copy so that a pressed action may switch sets on or off; no allocation after warm-up
        _pass.Clear();
        _pass.AddRange(_sets);
        foreach (var k in _pass)
            if (k.isActiveAndEnabled) k.Feed(ctx.Input.KeysDown, ctx.Time.FrameCount);
    }
}
