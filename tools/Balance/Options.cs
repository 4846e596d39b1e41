namespace HoleTown.Tools.Balance;

/// <summary>What the tool's command line asked for; <see cref="OptionsParser"/> reads it, and the defaults here are the ones the help shows.</summary>
internal sealed class Options
{
    /// <summary>The first seed of the balance, or the seed of one campaign or of the sweep.</summary>
    public int Seed = 1;
    /// <summary>Seeds the balance plays, from <see cref="Seed"/> on.</summary>
    public int Seeds = 10;
    /// <summary>Tries of a stage before a seed's campaign stops there.</summary>
    public int Tries = 8;
    public string Chart = "balance.png";
    /// <summary>One seed's campaign, its records as a JSON line: what the balance runs in each child process.</summary>
    public bool Campaign;
    public bool Sweep;
    /// <summary>The help was asked for: print it and run nothing.</summary>
    public bool Help;
}
