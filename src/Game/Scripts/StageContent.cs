using System.Globalization;
namespace HoleTown.Game;

/// <summary>
/// The rules of a hole stage as a whole (a scene with the set-up, <see cref="ControlIo"/>, and a ground with a
/// hole, <see cref="HoleColliderBuilder"/>), checked when its file is read: a stage that breaks one loads, but plays broken — it clears at once or never, or an
/// object starts off the ground or falls forever. Each fault is reported at the object's line.
/// </summary>
public static class StageContent
{
    /// <summary>Highest start above the ground: an object placed higher falls for more than 4 seconds of the play.</summary>
    public const float MaxHeight = 100f;

    /// <summary>An object whose origin starts below this counts as swallowed the moment the play starts.</summary>
    public const float SwallowedBelow = -0.5f;

    public static void Check(ContentCheck check, ControlIo stage)
    {
        var items = new List<DropdNumber>();
        HoleColliderBuilder? builder = null;
        foreach (var root in check.Roots) Gather(root.transform, items, ref builder);
        // a hole stage has a ground with a hole; a scene with the set-up alone (a test rig, a menu) is not one
        if (builder is null) return;

        if (items.Count == 0)
        {
            check.Error(stage, "the stage has no object to swallow (an active object with DropdNumber): it can never be cleared");
            return;
        }
        if (items.Count > StageBudget.ObjectsAt60Hz)
            check.Warning(stage, $"the stage has {items.Count} objects to swallow, more than the {StageBudget.ObjectsAt60Hz} the game keeps at 60 frames a second when they are all awake (StageBudget)");

        Vector2 half = Vector2.Zero;
        bool hasGround = builder.ground3D is { } g && GroundSizeIsUsable(g);
        if (hasGround) half = builder.GetGroundSize() * 0.5f;
        float largestHole = LargestHole();

        foreach (var item in items)
        {
            var go = item.gameObject;
            var scale = item.transform.lossyScale;
            if (!Positive(scale.X) || !Positive(scale.Y) || !Positive(scale.Z))
            {
                check.ObjectError(go, "scale", $"{go.name} is scaled {Text(scale)}, but every part of an object's scale must be above 0 and finite");
                continue;
            }
            var at = item.transform.position;
            if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z) || at.Y < SwallowedBelow || at.Y > MaxHeight)
            {
                check.ObjectError(go, "position", $"{go.name} stands at {Text(at)}, but an object starts between {Text(SwallowedBelow)} (below counts as swallowed) and {Text(MaxHeight)} high");
                continue;
            }
            if (hasGround && (MathF.Abs(at.X) >= half.X || MathF.Abs(at.Z) >= half.Y))
            {
                check.ObjectError(go, "position", $"{go.name} stands at {Text(at)}, off the ground (x within ±{Text(half.X)}, z within ±{Text(half.Y)})");
                continue;
            }
            // upright or tipped on its side, it must pass the widest hole the tables have, size-up item included
            float across = Footprint.Of(item), tipped = Footprint.Passage(item);
            if (largestHole > 0f && !(MathF.Min(across, tipped) <= largestHole))
                check.ObjectError(go, "scale", $"{go.name} is {Text(across)} across ({Text(tipped)} tipped on its side), wider than the largest hole of {Text(largestHole)}: it can never be swallowed, so the stage can never be cleared");
        }
    }

    /// <summary>The ground's rules, for the ground builder's own check: a ground of no size clears at once or never.</summary>
    public static void CheckGround(ContentCheck check, Transform ground)
    {
        if (!GroundSizeIsUsable(ground))
            check.ObjectError(ground.gameObject, "scale", $"the ground {ground.name} is scaled {Text(ground.localScale)}, but its x and z scale must be above 0 and finite (it is 10 × 10 at scale 1)");
    }

    private static bool GroundSizeIsUsable(Transform ground) => Positive(ground.localScale.X) && Positive(ground.localScale.Z);

    /// <summary>What counts itself into the play when it starts: the active objects with DropdNumber not shelved under a "Result" parent.</summary>
    private static void Gather(Transform t, List<DropdNumber> items, ref HoleColliderBuilder? builder)
    {
        if (!t.gameObject.activeSelf) return;
        if (t.GetComponent<DropdNumber>() is { } d && !(t.parent is { } p && p.name.StartsWith("Result", StringComparison.Ordinal)))
            items.Add(d);
        builder ??= t.GetComponent<HoleColliderBuilder>();
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i), items, ref builder);
    }

    /// <summary>The widest the hole gets: the largest scale of the hole-level table (growth and the size-up item stop at its last row); 0 when the table cannot be read here.</summary>
    private static float LargestHole()
    {
        Data? data;
        try { data = Resources.Load<GameManager>(GameManager.TemplatePath)?.data; }
        catch (ContentException) { return 0f; }   // the template's own faults are reported with its file
        if (data?.holeLevels is not { } rows) return 0f;
        float largest = 0f;
        foreach (var row in rows)
            if (row is not null && float.IsFinite(row.scale)) largest = MathF.Max(largest, row.scale);
        return largest;
    }

    private static bool Positive(float v) => v > 0f && float.IsFinite(v);

    private static string Text(float v) => v.ToString("G4", CultureInfo.InvariantCulture);

    private static string Text(Vector3 v) => $"({Text(v.X)}, {Text(v.Y)}, {Text(v.Z)})";
}
