using System.Collections.Concurrent;
using System.Diagnostics;
using HoleTown.Engine;

namespace HoleTown.Tests;

/// <summary>
/// The temporary folders and hosts of one test process. Every folder lives under one root named after the
/// process; a host's own folders go when it is disposed, and when the process ends every host still alive is
/// disposed and the root deleted. Roots of test processes that no longer run (killed ones) go at the start.
/// </summary>
internal static class Scratch
{
    public const string Prefix = "holetown-tests-";

    private static readonly ConcurrentDictionary<GameHost, string[]> s_live = new();

    public static string Root { get; } = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);

    static Scratch()
    {
        RemoveRootsOfEndedRuns();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndOfRun();
    }

    /// <summary>A path for a new folder under the root (not created yet): "data-3f2a...".</summary>
    public static string NewPath(string kind) => Path.Combine(Root, kind + "-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>Deletes <paramref name="folders"/> when the host is disposed (or at the latest when the run ends).</summary>
    public static GameHost Own(GameHost host, params string?[] folders)
    {
        var owned = folders.Where(f => f is not null && Path.GetFullPath(f).StartsWith(Root, StringComparison.Ordinal)).Select(f => f!).ToArray();
        s_live[host] = owned;
        host.Disposed += h =>
        {
            if (s_live.TryRemove(h, out var dirs))
                foreach (var d in dirs) Delete(d);
        };
        return host;
    }

    /// <summary>Hosts created and not yet disposed, in this process.</summary>
    public static int LiveHosts => s_live.Count;

    public static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a child process still has it open; the root goes at the end of the run
        }
    }

    private static void EndOfRun()
    {
        foreach (var host in s_live.Keys)
        {
            try { host.Dispose(); }
            catch (Exception e) { Console.Error.WriteLine($"a test host left undisposed failed to dispose: {e.Message}"); }
        }
        Delete(Root);
    }

    private static void RemoveRootsOfEndedRuns()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)[Prefix.Length..], out var pid) || pid == Environment.ProcessId) continue;
            if (!Running(pid)) Delete(dir);
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
