namespace HoleTown.Game.Bot;

/// <summary>What became of one object the hole was driven through.</summary>
public enum SweepOutcome
{
    /// <summary>It fell in and counted.</summary>
    Swallowed,

    /// <summary>It is still on the ground (standing, tipped or pushed aside).</summary>
    Left,

    /// <summary>It sank into solid ground away from the hole, or was lost off the stage.</summary>
    ThroughGround,
}

/// <summary>One crossing: the outcome, and how far an object left on the ground was moved from its place.</summary>
public readonly record struct SweepResult(SweepOutcome Outcome, float Shoved);

/// <summary>
/// Drives the hole straight through one object without stopping, as a player sweeping at a steady lever does:
/// the hole is set down clear of the object on a line through it (through its centre, or off to the side), then
/// steered along that line at a share of the full lever until it is as far past the object, and the object is
/// looked at once it had time to fall.
/// </summary>
public static class HoleSweep
{
    /// <summary>Seconds given to an object to fall and count once the hole has passed.</summary>
    private const float SettleSeconds = 1.2f;

    /// <summary>
    /// Puts the hole of a freshly loaded stage (before its first frame) at size level <paramref name="level"/>,
    /// with <paramref name="speedItems"/> running speed items, and starts the play.
    /// </summary>
    public static void Begin(GameHost host, int level, int speedItems = 0)
    {
        host.MakeCurrent();
        var gm = GameManager.Init();
        var io = gm.work.io;
        var row = gm.data.holeLevels[Math.Clamp(level, 0, gm.data.holeLevels.Count - 1)];
        io.nowHoleLevel = io.holeLevel = level;
        io.holeScale = row.scale;
        io.holeSpeed = row.speed;
        host.Step();
        gm.SetIoPartState(IoPartState.Play);
        io.spSpeedUpCount = speedItems;
        io.timer = io.limitTime = 1e6f;
    }

    /// <summary>
    /// Crosses <paramref name="target"/> along <paramref name="direction"/> (on the ground plane) at
    /// <paramref name="leverShare"/> of the full lever, the hole's path passing <paramref name="offset"/> units
    /// to the side of the object's centre.
    /// </summary>
    public static SweepResult Cross(GameHost host, GameObject target, Vector3 direction, float offset, float leverShare)
    {
        host.MakeCurrent();
        var gm = GameManager.Init();
        var io = gm.work.io;
        var move = Object.FindObjectOfType<HoleMove>() ?? throw new InvalidOperationException("the stage has no HoleMove");
        var hole = move.transform;
        var dir = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        var side = new Vector3(-dir.Z, 0f, dir.X);
        var place = target.transform.position;
        float radius = hole.localScale.X * 0.5f;
        float reach = radius + Footprint.Of(target.transform) * 0.5f + 0.5f;

        var start = place - dir * reach + side * offset;
        move.vec = Vector3.Zero;
        hole.localPosition = new Vector3(start.X, hole.localPosition.Y, start.Z);
        host.StepSeconds(0.2);
        place = target.transform.position;

        move.vec = dir * move.MaxLever * leverShare;
        float travelled = 0f, planned = 2f * reach;
        var last = hole.localPosition;
        double limit = planned / Math.Max(0.05f, io.holeSpeed * leverShare) + 2.0;
        for (double t = 0; travelled < planned && t < limit; t += 1.0 / 60.0)
        {
            host.Step();
            var now = hole.localPosition;
            travelled += Vector3.Distance(now, last);
            last = now;
        }
        move.vec = Vector3.Zero;
        // it had time to fall once it is in, or at rest again on the ground
        var rb = target.GetComponent<Rigidbody>();
        for (double t = 0; t < SettleSeconds; t += 1.0 / 60.0)
        {
            if (io.dropItemList.Contains(target)) break;
            if (t > 0.4 && (rb is null || rb.IsSleeping() || rb.velocity.LengthSquared() < 1e-4f)) break;
            host.Step();
        }

        if (io.dropItemList.Contains(target)) return new SweepResult(SweepOutcome.Swallowed, 0f);
        // one caught on the rim as the hole left is still being pushed out of the ground: give it time
        if (target.transform.position.Y < -0.1f) host.StepSeconds(2.0);
        if (io.dropItemList.Contains(target)) return new SweepResult(SweepOutcome.Swallowed, 0f);
        var at = target.transform.position;
        var flat = new Vector2(at.X - place.X, at.Z - place.Z).Length();
        if (!target.activeInHierarchy || at.Y < -0.1f) return new SweepResult(SweepOutcome.ThroughGround, flat);
        return new SweepResult(SweepOutcome.Left, flat);
    }
}
