/*
 * Compares the ways an interface event can reach a component method. Setup ties three events to
 * one Counter: a listener stored by method name with a fixed int, a lambda, and a stored listener
 * that passes on the event's own value. The Counter keeps its sums between calls.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Objects;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>A click reaching a component method: through a stored listener (as templates carry it) and through a code listener.</summary>
[MemoryDiagnoser]
public class ListenerInvokeBenchmark
{
    private UiEvent _stored = null!;
    private UiEvent _code = null!;
    private UiEvent<float> _storedValue = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        var target = new SceneObject(world, "Target").AddComponent<Counter>();
        _stored = new UiEvent();
        _stored.AddStoredListener(target, nameof(Counter.Add), 3);
        _code = new UiEvent();
        _code.AddListener(() => target.Add(3));
        _storedValue = new UiEvent<float>();
        _storedValue.AddStoredListener(target, nameof(Counter.Set), ListenerArgument.EventValue);
        // Invoked once here, so any work done only on the first call of this listener stays out of
        // its figure.
        _stored.Invoke();
    }

    [Benchmark(Description = "click, stored listener with an int")]
    public void Stored() => _stored.Invoke();

    [Benchmark(Baseline = true, Description = "click, code listener")]
    public void Code() => _code.Invoke();

    [Benchmark(Description = "slider change, stored listener with the value")]
    public void StoredValue() => _storedValue.Invoke(0.5f);

    public sealed class Counter : Behaviour
    {
        private int _sum;
        private float _value;

        public void Add(int n) => _sum += n;

        /// <summary>
        /// Reads _sum as well, so the result depends on earlier Add calls.
        /// </summary>
        public void Set(float value) => _value = value + _sum;
    }
}
