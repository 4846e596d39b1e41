namespace HoleTown.Game;

/// <summary>One layout of the reward bar: the widths of its segments, in bar units.</summary>
[Serializable]
public class RewardItemSize
{
    public int[] ItemSize290 = new int[5];
}
