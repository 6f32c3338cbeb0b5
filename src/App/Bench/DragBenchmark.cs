using System.Text.Json;
using Content.Puzzle;
using Engine;
using Engine.Desktop;
using Engine.Objects;

namespace App.Bench;

/// <summary>
/// The in-window dragging benchmark: the level list's 160-piece board (level 20), a group of 40
/// pieces (4 columns × 10 rows) picked through the input path and dragged in circles. Frame
/// times are taken only while the group is held; the figures are printed as JSON.
/// </summary>
internal static class DragBenchmark
{
    public const string Name = "drag40";
    public const int WarmupFrames = 60;
    public const int MeasuredFrames = 600;

    public static DragDriver? Active { get; private set; }

    public static void Build(World world)
    {
        var built = LevelSceneBuilder.Build(world, random: new Random(1));
        var driver = new SceneObject(world, "DragBenchmark").AddComponent<DragDriver>();
        driver.Scene = built;
        Active = driver;
    }

    public static string Report(DragDriver driver, int drawCalls, int width, int height, string presenter)
    {
        var sorted = driver.FrameMs.Order().ToArray();
        double Percentile(double p) => Pick(sorted, p);
        var splits = driver.Splits;
        double Median(Func<FrameSplit, double> of) => Math.Round(Pick(splits.Select(of).Order().ToArray(), 0.5), 3);
        return JsonSerializer.Serialize(new
        {
            scenario = Name,
            width,
            height,
            frames = sorted.Length,
            board = "10x16",
            groupPieces = driver.GroupSize,
            medianMs = Math.Round(Percentile(0.5), 3),
            p99Ms = Math.Round(Percentile(0.99), 3),
            maxMs = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
            drawCallsPerFrame = drawCalls,
            // How frames reached the window, and how many measured frames redrew only what changed
            // (partial) or nothing at all (unchanged).
            present = presenter,
            partialFrames = splits.Count(s => s.Kind == FrameKind.Partial),
            unchangedFrames = splits.Count(s => s.Kind == FrameKind.Unchanged),
            cpuMsPerFrame = Math.Round(driver.CpuMsPerFrame, 3),
            // Medians of each stage of a frame, and of what its world geometry held.
            split = new
            {
                updateMs = Median(s => s.UpdateMs),
                buildMs = Median(s => s.BuildMs),
                submitMs = Median(s => s.SubmitMs),
                presentMs = Median(s => s.PresentMs),
                worldVertices = (int)Median(s => s.WorldVertices),
                sentVertices = (int)Median(s => s.SentVertices),
                cachedFrames = splits.Count(s => s.FromCache),
                movingLayerFrames = splits.Count(s => s.FromMovingLayer),
            },
        });
    }

    private static double Pick(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
