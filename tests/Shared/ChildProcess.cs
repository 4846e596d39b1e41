using System.Diagnostics;

namespace HoleTown.Tests;

/// <summary>What every .NET process a test starts is given.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Turns the runtime's diagnostics off in the child: with them it makes a debugger pipe pair and a
    /// diagnostics socket in the temporary folder, which it removes when it ends by itself but a killed one leaves
    /// behind (two hundred and more files a run of the kill tests).
    /// </summary>
    public static ProcessStartInfo WithoutDiagnostics(this ProcessStartInfo start)
    {
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        return start;
    }
}
