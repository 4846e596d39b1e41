using HoleTown.Engine;

namespace HoleTown.Game.Bot;

/// <summary>
/// Plays the game through the same pointer a player's finger uses: it presses the start button, then holds the
/// pointer down and drags it so that the hole's lever points at the nearest object that fits the hole. It
/// reads the game's state to choose, never to act: every action is a press, a drag or a release.
/// </summary>
public sealed class AutoplayBot
{
    private const float RetargetSeconds = 0.25f;
    private const float GiveUpSeconds = 3.5f;
    private const float BlacklistSeconds = 6f;
    private const float EdgeMargin = 60f;

    private readonly GameHost _host;
    private readonly Dictionary<DropdNumber, float> _blacklist = new();
    private bool _clickPending;
    private bool _held;
    private DropdNumber? _target;
    private float _targetSince;
    private float _nextChoice;

    public AutoplayBot(GameHost host)
    {
        _host = host;
        host.UseScriptedPointer = true;
        host.FrameStarting += Tick;
    }

    private ScriptedPointer Pointer => _host.Pointer;

    /// <summary>Objects the bot aimed at and took into the hole, for tests and reports.</summary>
    public int Swallowed { get; private set; }

    private void Tick(GameHost host)
    {
        if (_clickPending)
        {
            // a click is a press in one frame and a release in the next
            Pointer.Release();
            _clickPending = false;
            return;
        }
        var gmObject = GameObject.Find(GameManager.ObjectName);
        var gm = gmObject?.GetComponent<GameManager>();
        if (gm is null) return;
        var io = gm.work.io;
        switch (io.state)
        {
            case IoPartState.WaitingStart:
                ReleaseHold();
                var hud = Object.FindObjectOfType<UIIOPart>();
                if (hud?.StartButton is { activeInHierarchy: true } start) Click(start);
                break;
            case IoPartState.Play:
                Steer(gm);
                break;
            default:
                ReleaseHold();
                break;
        }
    }

    private void Click(GameObject button)
    {
        if (button.transform is not RectTransform rt || !rt.isLaidOut) return;
        Pointer.Press(rt.screenCenter);
        _clickPending = true;
    }

    private void ReleaseHold()
    {
        if (!_held) return;
        Pointer.Release();
        _held = false;
    }

    private void Steer(GameManager gm)
    {
        var hole = gm.work.io.transHole;
        var move = Object.FindObjectOfType<HoleMove>();
        if (hole == null || move is null) return;
        float now = Time.time;
        var holePos = hole!.position;
        float holeSize = hole.localScale.X;

        if (_target is not null && (_target == null || _target.state != DropdNumber.State.Play || !_target.gameObject.activeInHierarchy))
        {
            if (_target == null || _target.state != DropdNumber.State.Play) Swallowed++;
            _target = null;
        }
        if (_target is not null && now - _targetSince > GiveUpSeconds)
        {
            _blacklist[_target] = now + BlacklistSeconds;
            _target = null;
        }
        if (_target is null || now >= _nextChoice)
        {
            var choice = Choose(holePos, holeSize, now);
            if (!ReferenceEquals(choice, _target)) _targetSince = now;
            _target = choice;
            _nextChoice = now + RetargetSeconds;
        }
        if (_target is null)
        {
            ReleaseHold();
            return;
        }

        if (!_held)
        {
            Pointer.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f));
            _held = true;
            return;
        }

        var to = _target.transform.position - holePos;
        var flat = new Vector2(to.X, to.Z);
        float distance = flat.Length();
        const float maxLever = 5f;
        // full speed until close, then ease in so the hole stops under the object
        float strength = distance < 1e-4f ? 0f : Mathf.Clamp(distance / 0.6f, 0.25f, 1f) * maxLever;
        var lever = distance < 1e-4f ? Vector2.Zero : flat / distance * strength;
        var delta = new Vector2(lever.X - move.vec.X, lever.Y - move.vec.Z);
        var next = Pointer.Position + delta;
        if (next.X < EdgeMargin || next.X > Screen.width - EdgeMargin || next.Y < EdgeMargin || next.Y > Screen.height - EdgeMargin)
        {
            // out of room: lift the finger and put it down again in the middle
            ReleaseHold();
            return;
        }
        Pointer.MoveTo(next);
    }

    /// <summary>The nearest object that fits the hole; when none fits, the nearest of all (pushing it may free it).</summary>
    private DropdNumber? Choose(Vector3 holePos, float holeSize, float now)
    {
        DropdNumber? best = null, bestAny = null;
        float bestDistance = float.MaxValue, bestAnyDistance = float.MaxValue;
        foreach (var d in Object.FindObjectsOfType<DropdNumber>())
        {
            if (d.state != DropdNumber.State.Play) continue;
            if (_blacklist.TryGetValue(d, out var until) && until > now) continue;
            var p = d.transform.position;
            // already falling; one that sank into the rim and stays there is still to be taken
            if (p.Y < -0.1f && (d.GetComponent<Rigidbody>()?.velocity.Y ?? -1f) < -0.05f) continue;
            float dx = p.X - holePos.X, dz = p.Z - holePos.Z;
            float distance = dx * dx + dz * dz;
            if (distance < bestAnyDistance) { bestAnyDistance = distance; bestAny = d; }
            if (Footprint(d) <= holeSize * 0.95f && distance < bestDistance) { bestDistance = distance; best = d; }
        }
        return best ?? bestAny;
    }

    /// <summary>The widest horizontal extent of an object's collider, in world units.</summary>
    private static float Footprint(DropdNumber d)
    {
        var scale = d.transform.lossyScale;
        // a box drops in only when its diagonal passes the rim; with less it bridges the hole
        if (d.GetComponent<BoxCollider>() is { } box)
            return new Vector2(box.size.X * scale.X, box.size.Z * scale.Z).Length();
        if (d.GetComponent<SphereCollider>() is { } sphere)
            return sphere.radius * 2f * MathF.Max(scale.X, scale.Z);
        return MathF.Max(scale.X, scale.Z);
    }
}
