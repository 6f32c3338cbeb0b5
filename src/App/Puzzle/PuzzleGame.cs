using Content.Puzzle;
using Engine;

namespace App.Puzzle;

/// <summary>The game the app starts into: the level list's start screen.</summary>
internal static class PuzzleGame
{
    public static LevelSceneBuilder.Built Build(World world, int? seed) =>
        LevelSceneBuilder.Build(world, random: seed is { } s ? new Random(s) : null);
}
