using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;
using HoleTown.Engine.Hosting;

namespace HoleTown.Tests;

/// <summary>
/// The temporary folders and hosts of one test process. Every folder lives under one root named after the
/// process. A host's own folders go when it is disposed; when a test ends (<see cref="CleanScratchAttribute"/>),
/// the hosts it left undisposed are disposed and every folder it asked for is deleted; when the run ends
/// (<see cref="ScratchTestFramework"/>) the same happens to whatever is left, and the root goes. Roots of test
/// processes that no longer run (killed ones) go at the start of the next run.
/// </summary>
internal static class Scratch
{
    public const string Prefix = "holetown-tests-";

    private static readonly ConcurrentDictionary<GameHost, string[]> s_live = new();
    private static readonly AsyncLocal<TestScope?> s_scope = new();
    private static readonly object s_endOfRun = new();
    private static bool s_ended;

    public static string Root { get; } = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);

    static Scratch()
    {
        RemoveRootsOfEndedRuns();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndOfRun();   // in case the run ends without its framework
    }

    /// <summary>A path for a new folder under the root (not created yet): "data-3f2a...". It goes when the test that asked for it ends.</summary>
    public static string NewPath(string kind)
    {
        var path = Path.Combine(Root, kind + "-" + Guid.NewGuid().ToString("N")[..12]);
        s_scope.Value?.Add(path);
        return path;
    }

    /// <summary>Deletes <paramref name="folders"/> when the host is disposed (or at the latest when the run ends).</summary>
    public static GameHost Own(GameHost host, params string?[] folders)
    {
        var owned = folders.Where(f => f is not null && Path.GetFullPath(f).StartsWith(Root, StringComparison.Ordinal)).Select(f => f!).ToArray();
        s_live[host] = owned;
        s_scope.Value?.Add(host);
        host.Disposed += h =>
        {
            if (s_live.TryRemove(h, out var dirs))
                foreach (var d in dirs) Delete(d);
        };
        return host;
    }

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

    /// <summary>Starts what one test makes: its folders and hosts, on every thread it starts.</summary>
    public static void BeginTest() => s_scope.Value = new TestScope();

    /// <summary>Disposes the hosts the test left undisposed and deletes every folder it asked for.</summary>
    public static void EndTest()
    {
        var scope = s_scope.Value;
        s_scope.Value = null;
        scope?.End();
    }

    /// <summary>Disposes every host still alive and deletes the root, once (the process's exit waits for it).</summary>
    public static void EndOfRun()
    {
        lock (s_endOfRun)
        {
            if (s_ended) return;
            s_ended = true;
            foreach (var host in s_live.Keys)
            {
                try { host.Dispose(); }
                catch (Exception e) { Console.Error.WriteLine($"a test host left undisposed failed to dispose: {e.Message}"); }
            }
            Delete(Root);
        }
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

/// <summary>What one test made.</summary>
internal sealed class TestScope
{
    private readonly List<string> _folders = new();
    private readonly List<GameHost> _hosts = new();

    public void Add(string folder)
    {
        lock (_folders) _folders.Add(folder);
    }

    public void Add(GameHost host)
    {
        lock (_hosts) _hosts.Add(host);
    }

    public void End()
    {
        lock (_hosts)
            foreach (var h in _hosts) h.Dispose();   // a disposed host ignores it
        lock (_folders)
            foreach (var f in _folders) Scratch.Delete(f);
    }
}

/// <summary>Around every test of the assembly: what the test made goes when it ends.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class CleanScratchAttribute : BeforeAfterTestAttribute
{
    public override void Before(System.Reflection.MethodInfo methodUnderTest) => Scratch.BeginTest();

    public override void After(System.Reflection.MethodInfo methodUnderTest) => Scratch.EndTest();
}

/// <summary>The test framework as it is, plus the scratch clean-up once every test of the assembly has run.</summary>
public sealed class ScratchTestFramework : XunitTestFramework
{
    public ScratchTestFramework(IMessageSink messageSink) : base(messageSink) => DisposalTracker.Add(new EndOfRun());

    private sealed class EndOfRun : IDisposable
    {
        public void Dispose() => Scratch.EndOfRun();
    }
}
