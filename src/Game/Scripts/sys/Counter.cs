namespace HoleTown.Game;

/// <summary>
/// Sums for the counters that only add up over a long game (coins, gems, items, points, inhabitants): at the
/// ends of the int range they stop there instead of wrapping round to the other sign.
/// </summary>
public static class Counter
{
    public static int Add(int value, int add)
    {
        long sum = (long)value + add;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    public static int Add(int value, int add, int more) => Add(Add(value, add), more);
}
