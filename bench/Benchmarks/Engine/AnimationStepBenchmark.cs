/*
 * Measures what one 1/60 s frame costs when the world is busy with tweens or with armatures. Setup
 * fills two separate worlds, so each benchmark steps only its own kind of work. Both worlds are
 * stepped once before measuring, which keeps first-frame work out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Objects;
using Engine.Tweens;

namespace Benchmarks.Engine;

/// <summary>One frame with 500 running position tweens, or with 100 looping armatures of 6 tracks each.</summary>
[MemoryDiagnoser]
public class AnimationStepBenchmark
{
    private World _tweens = null!;
    private World _armatures = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new World();
        for (var i = 0; i < 500; i++)
        {
            var obj = new SceneObject(_tweens, $"t{i}");
            // A duration of 1e9 seconds means no tween finishes during the run, so the count stays
            // at 500 in each measured frame.
            _tweens.Tweens.Move(obj.Transform, new Vector3(i, 1, 0), 1e9f).SetEase(Ease.InOutCubic);
        }
        _armatures = new World();
        for (var i = 0; i < 100; i++)
        {
            var root = new SceneObject(_armatures, $"a{i}");
            var bone = new SceneObject(_armatures, "bone");
            bone.Transform.SetParent(root.Transform, false);
            var armature = root.AddComponent<Armature>();
            // At 1/60 s a frame, the 0.7 s animation wraps about every 42 frames, so loop handling
            // is part of the measured cost. With 100 armatures, 600 tracks are in play.
            armature.Animations.Add(new ArmatureAnimation
            {
                Name = "idle",
                Duration = 0.7f,
                Tracks =
                [
                    new ArmatureTrack("bone", ArmatureChannel.PositionX, new(0, 0), new(0.35f, 3), new(0.7f, 0)),
                    new ArmatureTrack("bone", ArmatureChannel.PositionY, new(0, 0), new(0.7f, 1)),
                    new ArmatureTrack("bone", ArmatureChannel.Rotation, new(0, 0), new(0.7f, 360)),
                    new ArmatureTrack("bone", ArmatureChannel.ScaleX, new(0, 1), new(0.35f, 1.2f), new(0.7f, 1)),
                    new ArmatureTrack("bone", ArmatureChannel.ScaleY, new(0, 1), new(0.35f, 0.8f), new(0.7f, 1)),
                    new ArmatureTrack("", ArmatureChannel.PositionZ, new(0, 0), new(0.7f, -1)),
                ],
            });
            // Gives the loop event a receiver; the static lambda captures nothing and does no work
            // of its own.
            armature.AddEventListener(ArmatureEventKind.LoopComplete, static _ => { });
            armature.Play("idle", 0);
        }
        _tweens.Step(1f / 60);
        _armatures.Step(1f / 60);
    }

    [Benchmark(Description = "frame step, 500 position tweens")]
    public void Tweens() => _tweens.Step(1f / 60);

    [Benchmark(Description = "frame step, 100 looping armatures")]
    public void Armatures() => _armatures.Step(1f / 60);
}
