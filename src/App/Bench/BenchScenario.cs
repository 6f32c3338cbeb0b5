using Engine;

namespace App.Bench;

/// <summary>
/// What a finished benchmark run measured: frame times after the warm-up, draw calls of the last frame,
/// view size, and how frames reached the window ("swap", "copy-sub-buffer"; "none" without one).
/// </summary>
internal readonly record struct BenchFigures(List<double> FrameMs, int DrawCalls, int Width, int Height, string Presenter = "none");

/// <summary>
/// A benchmark the app runs by name (--bench): the scene it builds, how many frames it runs
/// (none when it quits by itself) and the JSON line it prints at the end.
/// </summary>
internal sealed record BenchScenario(string Name, Action<World> Build, int? Frames, Func<BenchFigures, string> Report)
{
    /// <summary>Frames dropped from the figures at the start of every scenario.</summary>
    public const int WarmupFrames = MeshBenchmark.WarmupFrames;

    /// <summary>The run without a window, which cannot be asked to quit: warm-up and measured frames.</summary>
    public const int HeadlessFrames = MeshBenchmark.WarmupFrames + MeshBenchmark.MeasuredFrames;

    public static readonly IReadOnlyList<BenchScenario> All =
    [
        new(MeshBenchmark.Name, MeshBenchmark.Build, MeshBenchmark.WarmupFrames + MeshBenchmark.MeasuredFrames,
            f => MeshBenchmark.Report(f.FrameMs, f.DrawCalls, f.Width, f.Height)),
        new(DragBenchmark.Name, DragBenchmark.Build, null,
            f => DragBenchmark.Active is { } drag
                ? DragBenchmark.Report(drag, f.DrawCalls, f.Width, f.Height, f.Presenter)
                : throw new InvalidOperationException("the drag scenario was not built")),
        new(OpenBoardBenchmark.Name, OpenBoardBenchmark.Build, null,
            f => OpenBoardBenchmark.Active is { } open
                ? OpenBoardBenchmark.Report(open, f.Width, f.Height)
                : throw new InvalidOperationException("the board-opening scenario was not built")),
        new(GalleryOpenBenchmark.Name, GalleryOpenBenchmark.Build, null,
            f => GalleryOpenBenchmark.Active is { } gallery
                ? GalleryOpenBenchmark.Report(gallery, f.Width, f.Height)
                : throw new InvalidOperationException("the gallery scenario was not built")),
    ];

    /// <summary>The scenario called <paramref name="name"/>, or null.</summary>
    public static BenchScenario? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>"meshes, drag40", for messages.</summary>
    public static string Names => string.Join(", ", All.Select(s => s.Name));
}
