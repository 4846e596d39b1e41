namespace HoleTown.Game.Bot;

/// <summary>An object as the player sees it: where it stands on the ground and whether it looks as if it fits the hole.</summary>
public readonly record struct SeenObject(Vector2 At, bool Fits);

/// <summary>Where a sweep goes: the middle of a group of fitting objects, how many it holds, and how good a goal it is.</summary>
public readonly record struct SweepGoal(Vector2 At, int Count, float Score);

/// <summary>
/// How the player picks where to sweep: the group of fitting objects that holds the most for the way to it.
/// A group is every fitting object within reach of one of them; its goal is their middle, so the hole runs
/// through the group rather than stopping on each of its objects.
/// </summary>
public static class PlayerAim
{
    /// <summary>Extra way, in ground units, that every goal costs: a near single object does not beat a group a little farther.</summary>
    private const float WayOffset = 1.5f;

    /// <summary>
    /// The best goal among <paramref name="seen"/> for a hole at <paramref name="hole"/> of size
    /// <paramref name="holeSize"/>; null when nothing seen fits.
    /// </summary>
    public static SweepGoal? Choose(IReadOnlyList<SeenObject> seen, Vector2 hole, float holeSize)
    {
        // a group spans about three hole widths: a pass through its middle takes in most of it
        float reach = MathF.Max(1.2f, holeSize * 1.5f);
        float reach2 = reach * reach;
        SweepGoal? best = null;
        for (int i = 0; i < seen.Count; i++)
        {
            if (!seen[i].Fits) continue;
            var sum = Vector2.Zero;
            int n = 0;
            for (int j = 0; j < seen.Count; j++)
            {
                if (!seen[j].Fits || Vector2.DistanceSquared(seen[i].At, seen[j].At) > reach2) continue;
                sum += seen[j].At;
                n++;
            }
            var middle = sum / n;
            float score = n / (Vector2.Distance(hole, middle) + WayOffset);
            if (best is null || score > best.Value.Score) best = new SweepGoal(middle, n, score);
        }
        return best;
    }

    /// <summary>
    /// The share of the full lever for a goal <paramref name="distance"/> away: full through a group; eased only
    /// for a lone object close by, which a full lever would overshoot.
    /// </summary>
    public static float LeverShare(SweepGoal goal, float distance, float holeSize)
    {
        if (goal.Count > 1) return 1f;
        return Mathf.Clamp(distance / MathF.Max(0.6f, holeSize), 0.35f, 1f);
    }
}
