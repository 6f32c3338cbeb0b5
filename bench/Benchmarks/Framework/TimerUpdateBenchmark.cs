/*
 * Setup fills the current world's timer manager once, and the benchmark then steps that same world
 * by 16 ms on each call.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>One frame of the timer manager holding 1000 timers: all due (period 0) or none due.</summary>
[MemoryDiagnoser]
public class TimerUpdateBenchmark
{
    private World _world = null!;
    private int _fired;

    [Params(true, false)]
    public bool AllDue { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        CoreWorld.Use(_world);
        var timers = CoreEntry.gTimeMgr;
        for (var i = 0; i < 1000; i++)
            timers.AddTimer(AllDue ? 0f : 1e6f, true, () => _fired++, i);
        // This step runs outside the measurement, so work done only on the first step is not
        // counted.
        _world.Step(0.016f);
    }

    [Benchmark(Description = "frame with 1000 timers")]
    public void Update() => _world.Step(0.016f);
}
