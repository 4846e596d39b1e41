/*
 * Times a single host step over a generated scene in which each object carries one Spinner. Setup
 * registers this assembly's components before it loads the scene, since the scene text names
 * Spinner, and then steps ten frames so that start-up work stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
namespace HoleTown.Bench;

/// <summary>The cost of the bare frame loop with a few hundred components that each do a little in Update.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private GameHost _host = null!;

    [Params(100, 1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        _host.RegisterComponents(typeof(FrameBench).Assembly);
        // Objects lie on a grid 30 to a row: i = 65 lands at [5, 0, 2].
        var yaml = "format: 1\nobjects:\n" + string.Concat(Enumerable.Range(0, Objects).Select(i =>
            $"  - name: Spinner {i}\n    position: [{i % 30}, 0, {i / 30}]\n    components:\n      - Spinner: {{ speed: 30 }}\n"));
        _host.AddScene("Bench", yaml);
        _host.LoadScene("Bench");
        _host.StepFrames(10);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

public sealed class Spinner : Script
{
    public float speed;

    protected override void Update() => transform.localRotation *= Mathf.Euler(0, speed * Time.deltaTime, 0);
}
