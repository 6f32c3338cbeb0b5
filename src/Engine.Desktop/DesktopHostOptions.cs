namespace Engine.Desktop;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Puzzle";

    /// <summary>Frames per second to hold; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Draws and presents every frame whole even where the presenter could redraw only what changed
    /// (software GL), to compare the two.
    /// </summary>
    public bool WholeFrames { get; init; }

    /// <summary>
    /// Lets <see cref="DesktopHost.BeginOpenWindow"/> open the window on a worker while the world
    /// already runs its frames (Linux on X11 only, see <see cref="EarlyWindowCheck"/>).
    /// </summary>
    public bool EarlyWindow { get; init; }

    /// <summary>Colour of the bars around the 9:16 view.</summary>
    public Mathematics.Color LetterboxColor { get; init; } = new(0.06f, 0.06f, 0.07f);

    /// <summary>The background of the view when no camera clears it.</summary>
    public Mathematics.Color BackgroundColor { get; init; } = new(0.12f, 0.13f, 0.16f);
}
