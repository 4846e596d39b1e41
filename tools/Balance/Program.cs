/*
 * Turns the arguments into one run and its exit code: a bad command line gives 2, help gives 0,
 * missing content gives 1, and otherwise the chosen report's own result is returned.
 */
using HoleTown.Tools.Balance;

var parser = new OptionsParser();
var (options, error) = parser.Parse(args);
if (options is null)
{
    foreach (var line in error!.Split('\n')) Console.Error.WriteLine($"Balance: {line}");
    Console.Error.WriteLine();
    parser.WriteHelp(Console.Error, 100);
    return 2;
}
if (options.Help)
{
    parser.WriteHelp(Console.Out, 100);
    return 0;
}
if (ReportHost.MissingContent() is { } missing)
{
    Console.Error.WriteLine(missing);
    return 1;
}
if (options.Campaign) return BalanceReport.RunCampaign(options);
if (options.Sweep) return SweepReport.Run(options);
return BalanceReport.Run(options);
