/*
 * Measures a single ray cast through many rotated box colliders. Setup lays the pieces out under a
 * scaled board and prepares two rays, one into the pieces and one well beside them; the benchmarks
 * only cast those rays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;

namespace Benchmarks.Engine;

/// <summary>One pointer ray cast against 320 piece colliders (two 10 × 16 boards' worth), hit and miss.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private World _world = null!;
    private Ray _hitRay;
    private Ray _missRay;

    [Params(320)]
    public int Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var board = new SceneObject(_world, "board");
        board.Transform.LocalScale = new Vector3(0.44f, 0.44f, 1f);
        for (var i = 0; i < Boxes; i++)
        {
            var piece = new SceneObject(_world, $"piece_{i / 10}x{i % 10}");
            piece.Transform.SetParent(board.Transform, keepWorld: false);
            // Pieces 160 to 319 repeat the positions of the first 160, nearer to the ray's start.
            // Piece 245 lies at (0.5, 0.5, -2.45), straight in front of piece 85.
            piece.Transform.LocalPosition = new Vector3(i % 10 - 4.5f, i / 10 % 16 - 7.5f, -0.01f * i);
            piece.Transform.LocalRotation = MathTools.Euler(0, 0, i * 7 % 360);
            piece.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        }
        // Meets pieces 85 and 245 whatever their turn about Z; the nearer front face is at z =
        // -2.5, so the distance is 7.5.
        _hitRay = new Ray(new Vector3(0.1f, 0.2f, -10f), Vector3.UnitZ);
        _missRay = new Ray(new Vector3(30f, 0.2f, -10f), Vector3.UnitZ);
    }

    [Benchmark]
    public float NearestHit() => _world.Physics.Raycast(_hitRay, out var hit) ? hit.Distance : -1f;

    [Benchmark]
    public float Miss() => _world.Physics.Raycast(_missRay, out var hit) ? hit.Distance : -1f;
}
