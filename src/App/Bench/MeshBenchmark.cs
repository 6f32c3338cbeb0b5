/*
 * Builds a fixed drawing load and turns the frame times measured on it into one line of JSON.
 * Build fills the world with an orthographic camera, a grid of pieces that share one generated
 * mesh and one material, the PieceMover that shifts them, and a canvas of buttons. Report keeps no
 * link to that scene: it takes the caller's timings and draw-call count and describes the load
 * from the constants, so those must stay in step with what Build creates.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using static App.Gallery.Widgets;
using static Content.Interface.UiBuilder;

namespace App.Bench;

/// <summary>
/// The in-window drawing benchmark: 320 textured meshes of 100 triangles that move every frame,
/// under 60 interface widgets, at the window size given. Prints frame-time figures as JSON.
/// </summary>
internal static class MeshBenchmark
{
    public const string Name = "meshes";
    public const int MeshCount = 320;
    public const int WidgetCount = 60;
    public const int WarmupFrames = 60;
    public const int MeasuredFrames = 600;

    public static void Build(World world)
    {
        var cameraObj = new SceneObject(world, "Main Camera") { Tag = RenderRegistry.MainCameraTag };
        cameraObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.ClearColor = new Color(0.16f, 0.2f, 0.26f);

        var texture = MakeTexture();
        var material = new Material { MainTexture = texture, Name = "pieces" };
        var mesh = MakeMesh();
        var pieces = new List<Transform>();
        for (var i = 0; i < MeshCount; i++)
        {
            var obj = new SceneObject(world, $"Piece{i}");
            // Sixteen pieces per row: i = 17 lands in column 1, row 1, at x = -3.47, y = -6.3. The
            // 0.53 by 0.7 spacing exceeds the 0.5 mesh side, so neighbours start apart, and the
            // small z step gives each piece its own depth.
            obj.Transform.Position = new Vector3(-4f + (i % 16) * 0.53f, -7f + (i / 16) * 0.7f, i * 0.001f);
            obj.AddComponent<MeshHolder>().Mesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            pieces.Add(obj.Transform);
        }
        AddMover(world, pieces);

        var canvas = Canvas(world, "BenchCanvas");
        for (var i = 0; i < WidgetCount / 2; i++)
        {
            // Four buttons per row, rows going down from the top centre: i = 29, the last, gets x
            // = -135, y = -850.
            var rt = At(canvas.RectTransform, $"Widget{i}", new Vector2(0.5f, 1), new Vector2(-405 + (i % 4) * 270, -80 - (i / 4) * 110), new Vector2(250, 90));
            Button(rt, $"Button {i}", new Color(0.95f, 0.55f, 0.2f, 0.85f), () => { }, 34);
        }
    }

    /// <summary>Moves every piece a little each frame so nothing can be cached between frames.</summary>
    private static void AddMover(World world, List<Transform> pieces)
    {
        var mover = new SceneObject(world, "Mover").AddComponent<PieceMover>();
        mover.Pieces = pieces;
    }

    public static string Report(List<double> frameMs, int drawCalls, int width, int height)
    {
        var sorted = frameMs.Order().ToArray();
        // Nearest-rank percentile without interpolation: for 600 frames, 0.5 picks index 299 and
        // 0.99 picks index 593. An empty list yields 0.
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        var figures = new
        {
            scenario = Name,
            width,
            height,
            frames = sorted.Length,
            meshes = MeshCount,
            trianglesPerMesh = 100,
            widgets = WidgetCount,
            medianMs = Math.Round(Percentile(0.5), 3),
            p99Ms = Math.Round(Percentile(0.99), 3),
            maxMs = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
            drawCallsPerFrame = drawCalls,
        };
        return JsonSerializer.Serialize(figures);
    }

    private static Texture MakeTexture()
    {
        var texture = new Texture(256, 256);
        var pixels = texture.Pixels;
        for (var y = 0; y < 256; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // Shifting by 5 groups pixels into 32-pixel squares, eight per side; x = 40, y = 0
                // gives 1 + 0, odd, so the second colour. Coordinates stop at 255, so the byte
                // casts below lose nothing.
                var check = ((x >> 5) + (y >> 5)) % 2 == 0;
                pixels[y * 256 + x] = check ? new Color32((byte)x, (byte)y, 200, 255) : new Color32(240, (byte)(255 - y), (byte)x, 255);
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A 0.5 × 0.5 square of 10 × 5 cells: 100 triangles.</summary>
    private static Mesh MakeMesh()
    {
        // Report states 100 triangles per mesh as a literal, which equals cols * rows * 2; change
        // them together.
        const int cols = 10, rows = 5;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (var y = 0; y <= rows; y++)
        {
            for (var x = 0; x <= cols; x++)
            {
                var u = (float)x / cols;
                var v = (float)y / rows;
                vertices.Add(new Vector3(u * 0.5f - 0.25f, v * 0.5f - 0.25f, 0));
                uvs.Add(new Vector2(u, v));
            }
        }
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                // Index of the cell's first corner; a row holds cols + 1 = 11 vertices, 66 in all.
                // Cell (0, 0) gives triangles 0, 11, 1 and 1, 11, 12, which share an edge and wind
                // the same way.
                var i = y * (cols + 1) + x;
                triangles.AddRange([i, i + cols + 1, i + 1, i + 1, i + cols + 1, i + cols + 2]);
            }
        }
        return new Mesh { Vertices = [.. vertices], Uvs = [.. uvs], Triangles = [.. triangles], Name = "bench piece" };
    }
}
