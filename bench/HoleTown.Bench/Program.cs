using BenchmarkDotNet.Running;
using HoleTown.Bench;

// dotnet run -c Release --project bench/HoleTown.Bench -- --filter '*'
// dotnet run -c Release --project bench/HoleTown.Bench -- pile 1000 [threaded]     (a quick look, no statistics)
if (args.Length >= 2 && args[0] == "pile")
{
    PileProbe.Run(int.Parse(args[1]), args.Contains("threaded"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
