using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/HoleTown.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
