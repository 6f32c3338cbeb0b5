/*
 * Measures the per-frame cost of calling many components. Setup hangs the objects under one root
 * and steps once, so first-frame work stays out of the figure, and the benchmark then steps the
 * same world again and again.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Objects;

namespace Benchmarks.Engine;

/// <summary>One frame of a scene with 500 objects, each with one every-frame component.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private World _world = null!;

    [Params(500)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = new SceneObject(_world, "root");
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject(_world, $"o{i}");
            obj.Transform.SetParent(root.Transform);
            obj.AddComponent<Spinner>();
        }
        _world.Step(1f / 60);
    }

    [Benchmark(Description = "frame step, 500 components")]
    public void Step() => _world.Step(1f / 60);

    public sealed class Spinner : Behaviour
    {
        private float _angle;

        /// <summary>
        /// One read and one addition, so the figure is mostly the engine's cost of reaching the
        /// component.
        /// </summary>
        protected override void OnFrame() => _angle += World.Time.DeltaTime;
    }
}
