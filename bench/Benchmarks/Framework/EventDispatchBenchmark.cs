/*
 * Measures sending one event to ten listeners: at once with a parameter, at once without one, and
 * posted for the next frame. Setup installs a new world and registers the listeners on the global
 * event manager.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>One immediate trigger to 10 listeners with a pooled parameter record.</summary>
[MemoryDiagnoser]
public class EventDispatchBenchmark
{
    private EventMgr _events = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        CoreWorld.Use(new World());
        _events = CoreEntry.gEventMgr;
        for (var i = 0; i < 10; i++)
        {
            // The copy gives each lambda its own number; capturing i would leave them all with 10.
            // One trigger with parameter 1 adds 55 to _sum, and one without adds 45.
            var k = i;
            _events.AddListener(GameEvent.GE_FPS, (_, p) => _sum += (p?.intParameter ?? 0) + k);
        }
    }

    [Benchmark(Description = "trigger to 10 listeners, pooled parameter")]
    public void TriggerPooled() => _events.TriggerEvent(GameEvent.GE_FPS, EventParameter.Get(1));

    [Benchmark(Description = "trigger to 10 listeners, no parameter")]
    public void TriggerBare() => _events.TriggerEvent((int)GameEvent.GE_FPS, null);

    [Benchmark(Description = "post from worker form and drain next frame (10 listeners)")]
    public void PostAndDrain()
    {
        _events.TriggerEventThread((int)GameEvent.GE_FPS, EventParameter.Get(1));
        CoreWorld.Required.Step(0.016f);
    }
}
