using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Tests.Shared;

namespace Engine.Desktop.Tests;

/// <summary>
/// The moving picture in a real (hidden) GL window: a translucent group dragged by whole pixels over
/// a still board looks the same drawn from its picture as drawn triangle by triangle; and the drag
/// benchmark's held group is drawn from it.
/// </summary>
[Collection(GlWindowCollection.Name)]
public class MovingLayerWindowTests
{
    private const int Size = 160;
    private static readonly Color Clear = new((byte)30, (byte)40, (byte)50, (byte)255);

    private static void InWindow(Action body) => HiddenGlWindow.Run(Size, "moving layer test", body);

    private static void Quad(MeshStream stream, Texture2D texture, Vector2 at, float size, Color a, Color b)
    {
        var first = stream.Begin(texture, 4, 6);
        stream.Vertex(at, new Vector2(0.05f, 0.1f), a);
        stream.Vertex(at + new Vector2(size, 0), new Vector2(0.95f, 0.1f), b);
        stream.Vertex(at + new Vector2(size, size * 1.3f), new Vector2(0.95f, 0.9f), a);
        stream.Vertex(at + new Vector2(0, size), new Vector2(0.05f, 0.9f), b);
        // Counter-clockwise on screen, as GL's culling wants.
        foreach (var k in new[] { 0, 2, 1, 0, 3, 2 })
            stream.Index(first + k);
        stream.NextPart();
    }

    // A still board of opaque tiles (enough of them for the world picture), then a group at `group`:
    // shadows, textured pieces with an alpha ramp, and a thin translucent ring, all overlapping.
    private static void Scene(MeshStream stream, Texture2D white, Texture2D picture, Vector2 group)
    {
        for (var i = 0; i < 1200; i++)
        {
            var tile = new Vector2(i % 40 * 4, i / 40 * 5.4f);
            Quad(stream, white, tile, 3.5f, new Color((byte)(i * 7), (byte)(i * 3), (byte)(255 - i % 200), (byte)255), new Color((byte)90, (byte)(i % 255), (byte)20, (byte)255));
        }
        for (var k = 0; k < 6; k++)
        {
            var at = group + new Vector2(k % 3 * 17.3f, k / 3 * 19.6f);
            Quad(stream, white, at + new Vector2(4, 5), 24, new Color((byte)0, (byte)0, (byte)0, (byte)90), new Color((byte)0, (byte)0, (byte)0, (byte)20));
            Quad(stream, picture, at, 22, new Color((byte)255, (byte)255, (byte)255, (byte)255), new Color((byte)255, (byte)220, (byte)180, (byte)(60 + k * 30)));
            Quad(stream, white, at - new Vector2(1, 1), 6, new Color((byte)255, (byte)255, (byte)200, (byte)140), new Color((byte)255, (byte)200, (byte)90, (byte)40));
        }
    }

    private static Color[] DrawFrame(MeshStream stream, bool cache, Texture2D white, Texture2D picture, Vector2 group) =>
        HiddenGlWindow.Frame(Clear, () =>
        {
            stream.BeginFrame();
            if (cache)
                stream.AllowCache(new ViewRect(0, 0, Size, Size), Size, Size, Clear, 0);
            Scene(stream, white, picture, group);
            stream.Flush();
        });

    [Fact]
    public void A_group_dragged_by_whole_pixels_looks_the_same_from_its_picture_as_drawn_directly()
    {
        InWindow(() =>
        {
            var white = new Texture2D { Id = (uint)Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var image = Raylib.GenImageGradientLinear(16, 16, 45, new Color((byte)200, (byte)30, (byte)60, (byte)255), new Color((byte)40, (byte)180, (byte)250, (byte)120));
            var picture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
            using var cached = new MeshStream();
            using var direct = new MeshStream();
            try
            {
                // Where the group is frame by frame: still, then dragged; the picture is made once it
                // moved by whole pixels from one frame to the next and drawn from then on.
                var start = new Vector2(40.37f, 52.81f);
                Vector2[] path = [start, start + new Vector2(2, 1), start + new Vector2(5, -3), start + new Vector2(-7, 11), start + new Vector2(-7.00002f, 10.99998f)];
                var fromPicture = new List<bool>();
                Color[] last = [];
                foreach (var at in path)
                {
                    last = DrawFrame(cached, cache: true, white, picture, at);
                    fromPicture.Add(cached.LastFromMovingLayer);
                }
                Assert.Equal([false, false, true, true, true], fromPicture);
                Assert.Equal(4, cached.LastSentVertices);

                var expected = DrawFrame(direct, cache: false, white, picture, path[^1]);
                Assert.False(direct.LastFromCache || direct.LastFromMovingLayer);
                var worst = 0;
                var differing = 0;
                for (var i = 0; i < expected.Length; i++)
                {
                    var d = Math.Max(Math.Max(Math.Abs(expected[i].R - last[i].R), Math.Abs(expected[i].G - last[i].G)), Math.Abs(expected[i].B - last[i].B));
                    worst = Math.Max(worst, d);
                    if (d > 0)
                        differing++;
                }
                Assert.True(worst <= 2, $"a pixel differs by {worst} per channel ({differing} differ at all)");
                // The group really is in the picture: its shadow darkens the board where it lies.
                var inGroup = (int)(path[^1].Y + 30) * Size + (int)(path[^1].X + 30);
                Assert.NotEqual(DrawFrame(direct, cache: false, white, picture, path[^1] + new Vector2(60, 60))[inGroup], expected[inGroup]);

                // A fractional step is drawn directly again.
                DrawFrame(cached, cache: true, white, picture, path[^1] + new Vector2(0.5f, 0));
                Assert.False(cached.LastFromMovingLayer);
            }
            finally
            {
                Raylib.UnloadTexture(picture);
            }
        });
    }

    [Fact]
    public void The_drag_benchmark_draws_the_held_group_from_its_picture()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("drag-bench").FullName;
        try
        {
            var (code, output) = AppProcess.Run(["--bench", "drag40", "--data-dir", folder], withDisplay: true, timeoutMs: 300_000);
            Assert.True(code == 0, output);
            var line = output.Split('\n').Last(l => l.StartsWith("{\"scenario\"", StringComparison.Ordinal));
            using var json = JsonDocument.Parse(line);
            var frames = json.RootElement.GetProperty("frames").GetInt32();
            var split = json.RootElement.GetProperty("split");
            Assert.True(frames > 0, line);
            Assert.Equal(frames, split.GetProperty("movingLayerFrames").GetInt32());
            Assert.Equal(4, split.GetProperty("sentVertices").GetInt32());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
