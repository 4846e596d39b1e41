using HoleTown;

var (options, error) = Options.Parse(args);
if (options is null)
{
    foreach (var line in error!.Split('\n')) Console.Error.WriteLine($"HoleTown: {line}");
    Console.Error.WriteLine();
    WriteHelp(Console.Error, Console.IsErrorRedirected);
    return 2;
}
if (options.Help)
{
    WriteHelp(Console.Out, Console.IsOutputRedirected);
    return 0;
}
return Launcher.Run(options);

// wrapped to the terminal's width, or to 100 columns in a file or a pipe
static void WriteHelp(TextWriter to, bool redirected) =>
    new OptionsParser().WriteHelp(to, redirected ? 100 : Math.Max(Console.WindowWidth, 40));
