using System.Diagnostics;

[assembly: TestFramework("HoleTown.Tests.ScratchTestFramework", "HoleTown.Tests")]
[assembly: TestCollectionOrderer("HoleTown.Tests.LongFirstOrderer", "HoleTown.Tests")]
[assembly: HoleTown.Tests.CleanScratch]

namespace HoleTown.Tests;

/// <summary>The game's executable, run as a child process from next to the tests.</summary>
internal static class Executable
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the game with these arguments (and a data folder of its own where the run has one), for at most two minutes.</summary>
    public static Result Run(params string[] args) => Run(Path.Combine(AppContext.BaseDirectory, "HoleTown.dll"), args);

    /// <summary>Runs the game at <paramref name="game"/> (a copy of it elsewhere) with these arguments.</summary>
    public static Result Run(string game, string[] args)
    {
        Assert.True(File.Exists(game), "the game is built next to the tests");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.WithoutDiagnostics();
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (!args.Contains("--data-dir") && !args.Contains("--validate") && !args.Contains("--help") && !args.Contains("--version")
            && !args.Contains("--replay") && !args.Contains("--verify"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(Scratch.NewPath("data"));
        }
        // no display: a run that asks for the window must say so instead of opening one
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"HoleTown {string.Join(' ', args)} did not end within two minutes");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
