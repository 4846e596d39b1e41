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
if (options.Version)
{
    Console.WriteLine(GameVersion.Line);
    return 0;
}
return Launcher.Run(options);

// wrapped to the terminal's width, or to 100 columns in a file, a pipe or where no console tells its width
static void WriteHelp(TextWriter to, bool redirected)
{
    int width = 100;
    if (!redirected)
        try { width = Math.Max(Console.WindowWidth, 40); }
        catch (IOException) { }
    new OptionsParser().WriteHelp(to, width);
}
