using HoleTown.Engine.Content;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Input;

/// <summary>
/// Which keys and gamepad buttons do what, read from assets/input/bindings.yaml: the steering lever (keys and
/// d-pad push it all the way, a stick as far as it is tilted) and named actions such as "Submit" that code asks
/// for through <see cref="Controls"/>. A key is written by its name ("Enter"), with modifiers before it when
/// they must be held ("Shift+Tab"); an action's key matches only with exactly the modifiers written, so that
/// "Alt+Enter" is not "Enter". Steering keys ignore the modifiers.
/// </summary>
public sealed class InputBindings : ScriptableObject
{
    public const string AssetPath = "input/bindings.yaml";

    public SteerBindings steer = new();
    public List<ControlBinding> actions = new();

    /// <summary>The action of this name, or null.</summary>
    public ControlBinding? Find(string name)
    {
        // PERF: a handful of actions, looked up by name a few times a frame: a plain loop, no dictionary.
        for (int i = 0; i < actions.Count; i++)
            if (string.Equals(actions[i].name, name, StringComparison.Ordinal)) return actions[i];
        return null;
    }

    protected internal override void CheckContent(ContentCheck check)
    {
        steer ??= new();
        actions ??= new();
        foreach (var (dir, b) in new[] { ("up", steer.up), ("down", steer.down), ("left", steer.left), ("right", steer.right) })
        {
            if (b is null) { check.FieldError(steer, dir, $"steer.{dir} is empty"); continue; }
            b.Parse(check, allowModifiers: false);
        }
        if (!(steer.deadZone >= 0f && steer.deadZone < 1f))
            check.FieldError(steer, nameof(steer.deadZone), "deadZone must be at least 0 and below 1 (the share of a stick's tilt that counts as rest)");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (a is null) { check.EntryError(actions, i, $"actions[{i}] is empty"); continue; }
            if (string.IsNullOrEmpty(a.name)) check.EntryError(actions, i, $"actions[{i}] needs a name");
            else if (!seen.Add(a.name)) check.FieldError(a, nameof(a.name), $"the action '{a.name}' is bound twice");
            a.Parse(check, allowModifiers: true);
            if (a.keys.Count == 0) check.FieldError(a, nameof(a.keys), $"the action '{a.name}' has no keys: a player at the keyboard could never do it");
        }
        CheckShared(check);
    }

    /// <summary>The actions that move a panel's focus by direction: they wait while an input steers (see <see cref="PlayerInput.steers"/>).</summary>
    private static readonly string[] FocusDirections = ["FocusUp", "FocusDown", "FocusLeft", "FocusRight"];

    /// <summary>
    /// A key or button that two bindings share must never act for both at the same moment. The steering and
    /// the focus directions may share: while an input steers, the focus does not move by direction, and while
    /// none steers the steering keys are dead. Any other pair would do two things at one press (Enter that
    /// submits and pauses, S that steers up and down); steering keys match whatever modifiers are held, so
    /// they clash with an action's key under any modifiers.
    /// </summary>
    private void CheckShared(ContentCheck check)
    {
        var uses = new List<Use>();
        void Gather(ControlBinding? b, string owner, bool steering)
        {
            if (b is null) return;
            for (int i = 0; i < b.keys.Count; i++)
                if (KeyChord.TryParse(b.keys[i], out var chord, out _)) uses.Add(new Use(owner, steering, chord, null, b.keys, i));
            for (int i = 0; i < b.pad.Count; i++) uses.Add(new Use(owner, steering, null, b.pad[i], b.pad, i));
        }
        Gather(steer.up, "steer.up", true);
        Gather(steer.down, "steer.down", true);
        Gather(steer.left, "steer.left", true);
        Gather(steer.right, "steer.right", true);
        foreach (var a in actions)
            if (a is not null && !string.IsNullOrEmpty(a.name)) Gather(a, a.name, false);

        for (int j = 1; j < uses.Count; j++)
            for (int i = 0; i < j; i++)
            {
                var (first, second) = (uses[i], uses[j]);
                if (first.Owner == second.Owner || !first.Clashes(second)) continue;
                string shared = second.Chord is not null ? $"the key '{second.Entries[second.Index]}'" : $"the pad button {second.Button}";
                check.EntryError(second.Entries, second.Index, $"{shared} is bound to both {first.Owner} and {second.Owner}, which would both act on one press");
                break;
            }
    }

    private readonly record struct Use(string Owner, bool Steering, KeyChord? Chord, PadButton? Button, System.Collections.IList Entries, int Index)
    {
        public bool Clashes(Use other)
        {
            bool same = Chord is { } a
                ? other.Chord is { } b && a.Key == b.Key && (a.Modifiers == b.Modifiers || Steering || other.Steering)
                : other.Button == Button;
            if (!same) return false;
            if (Steering != other.Steering)
                return Array.IndexOf(FocusDirections, Steering ? other.Owner : Owner) < 0;
            return true;
        }
    }
}

/// <summary>The four directions of the steering lever, the stick that steers and its dead zone.</summary>
[Serializable]
public sealed class SteerBindings
{
    public ControlBinding up = new();
    public ControlBinding down = new();
    public ControlBinding left = new();
    public ControlBinding right = new();
    public PadStick stick = PadStick.Left;

    /// <summary>Tilts up to this share of the stick's travel count as rest; beyond it the lever grows from zero.</summary>
    public float deadZone = 0.2f;
}

/// <summary>The keys and gamepad buttons of one action or steering direction.</summary>
[Serializable]
public sealed class ControlBinding
{
    public string name = "";
    public List<string> keys = new();
    public List<PadButton> pad = new();

    internal KeyChord[] _chords = [];

    /// <summary>Whether one of the keys or buttons is held now.</summary>
    internal bool Held(DeviceState s, bool ignoreModifiers)
    {
        var mods = ignoreModifiers ? Modifiers.None : KeyChord.HeldModifiers(s.Keys);
        foreach (var c in _chords)
            if (s.Keys[(int)c.Key] && (ignoreModifiers || c.Modifiers == mods)) return true;
        foreach (var b in pad)
            if (s.Pad[(int)b]) return true;
        return false;
    }

    /// <summary>Whether one of the keys or buttons went down this frame.</summary>
    internal bool Went(DeviceState s)
    {
        var mods = KeyChord.HeldModifiers(s.Keys);
        foreach (var c in _chords)
            if (s.Went(c.Key) && c.Modifiers == mods) return true;
        foreach (var b in pad)
            if (s.Went(b)) return true;
        return false;
    }

    internal void Parse(ContentCheck check, bool allowModifiers)
    {
        keys ??= new();
        pad ??= new();
        var chords = new List<KeyChord>(keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            if (!KeyChord.TryParse(keys[i], out var chord, out var why)) check.EntryError(keys, i, why);
            else if (!allowModifiers && chord.Modifiers != Modifiers.None)
                check.EntryError(keys, i, $"'{keys[i]}': steering keys take no modifiers (they steer whatever else is held)");
            else chords.Add(chord);
        }
        _chords = chords.ToArray();
    }
}

[Flags]
internal enum Modifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>A key with the modifiers that must be held with it.</summary>
internal readonly record struct KeyChord(Key Key, Modifiers Modifiers)
{
    public static Modifiers HeldModifiers(bool[] keys)
    {
        var m = Modifiers.None;
        if (keys[(int)Engine.Input.Key.LeftShift] || keys[(int)Engine.Input.Key.RightShift]) m |= Modifiers.Shift;
        if (keys[(int)Engine.Input.Key.LeftControl] || keys[(int)Engine.Input.Key.RightControl]) m |= Modifiers.Control;
        if (keys[(int)Engine.Input.Key.LeftAlt] || keys[(int)Engine.Input.Key.RightAlt]) m |= Modifiers.Alt;
        return m;
    }

    public static bool TryParse(string? text, out KeyChord chord, out string why)
    {
        chord = default;
        why = "";
        var parts = (text ?? "").Split('+');
        var mods = Modifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].Trim() switch { "Shift" => Modifiers.Shift, "Ctrl" or "Control" => Modifiers.Control, "Alt" => Modifiers.Alt, _ => Modifiers.None };
            if (m == Modifiers.None) { why = $"'{text}': '{parts[i].Trim()}' is not a modifier (Shift, Ctrl, Alt)"; return false; }
            mods |= m;
        }
        var name = parts[^1].Trim();
        if (name.Length == 0 || !char.IsLetter(name[0]) || !name.All(char.IsLetterOrDigit) ||
            !Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Engine.Input.Key.None || !Enum.IsDefined(key))
        {
            why = $"'{text}' is not a key (keys are {string.Join(", ", Enum.GetNames<Key>().Skip(1))})";
            return false;
        }
        chord = new KeyChord(key, mods);
        return true;
    }
}
