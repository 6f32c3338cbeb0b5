namespace Engine.Hosting;

/// <summary>
/// Runs a world's frame loop with no window: fixed frames of a set length, as fast as they go.
/// Used by CI, benchmarks and tools; the world keeps its own clock.
/// </summary>
public sealed class HeadlessHost(World world, float frameSeconds = 1f / 60f)
{
    public World World { get; } = world;

    /// <summary>Set from inside the game to end <see cref="Run"/> after the current frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran.</summary>
    public int Run(int frames)
    {
        var ran = 0;
        while (ran < frames && !QuitRequested && !World.Platform.IsQuitRequested)
        {
            World.Step(frameSeconds);
            ran++;
        }
        World.NotifyQuit();
        return ran;
    }
}
