using BenchmarkDotNet.Running;
using HoleTown.Bench;

// dotnet run -c Release --project bench/HoleTown.Bench -- --filter '*'
// dotnet run -c Release --project bench/HoleTown.Bench -- pile 1000 [threaded]     (a quick look, no statistics)
if (args.Length >= 2 && args[0] == "pile")
{
    PileProbe.Run(int.Parse(args[1]), args.Contains("threaded"));
    return;
}
if (args.Length >= 2 && args[0] == "frames")
{
    // dotnet run -c Release --project bench/HoleTown.Bench -- frames stress01 [seconds] [runs in one process]
    HoleTown.Bench.StressFrames.Run(args[1], args.Length >= 3 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 40f,
        args.Length >= 4 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
