using HoleTown;
using HoleTown.Engine;

var (options, error) = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine($"HoleTown: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return Launcher.Run(options);
