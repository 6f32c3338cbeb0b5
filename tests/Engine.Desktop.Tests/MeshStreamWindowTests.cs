using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>
/// The stream's GL meshes start small and grow for a draw that does not fit (in a real hidden GL
/// window): a part with more vertices or more indices than they first hold looks exactly as the
/// same quads drawn one part each.
/// </summary>
[Collection(GlWindowCollection.Name)]
public class MeshStreamWindowTests
{
    private const int Size = 160;
    private static readonly Color Clear = new((byte)10, (byte)20, (byte)30, (byte)255);

    public static TheoryData<int, int, int> Grids => new()
    {
        // 9 600 vertices in one part.
        { 60, 40, 1 },
        // 16 vertices but 62 400 indices: each quad's triangles given 2 600 times over.
        { 2, 2, 2600 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_part_bigger_than_the_first_meshes_is_drawn_whole(int columns, int rows, int repeats)
    {
        HiddenGlWindow.Run(Size, "mesh stream test", () =>
        {
            var white = new Texture2D { Id = (uint)Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            using var whole = new MeshStream();
            using var apart = new MeshStream();
            // A small frame first, so the meshes exist at their first size before the big part comes.
            DrawFrame(whole, s => Grid(s, white, 1, 1, 1, onePart: true));
            var grown = DrawFrame(whole, s => Grid(s, white, columns, rows, repeats, onePart: true));
            Assert.Equal(4 * columns * rows, whole.LastSentVertices);
            var expected = DrawFrame(apart, s => Grid(s, white, columns, rows, 1, onePart: false));
            var differing = expected.Where((c, i) => !c.Equals(grown[i])).Count();
            Assert.True(differing == 0, $"{differing} pixels differ from the quads drawn one part each");
            Assert.NotEqual(Clear, grown[Size * Size / 2 + Size / 2]);
        });
    }

    // Opaque quads filling the window, each its own colour; drawing a quad's triangles again changes nothing.
    private static void Grid(MeshStream stream, Texture2D white, int columns, int rows, int repeats, bool onePart)
    {
        var cell = new Vector2((float)Size / columns, (float)Size / rows);
        var first = onePart ? stream.Begin(white, 4 * columns * rows, 6 * columns * rows * repeats) : 0;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                var quad = onePart ? first + 4 * (y * columns + x) : stream.Begin(white, 4, 6);
                var colour = new Color((byte)(x * 4), (byte)(y * 6), (byte)(255 - x * 3), (byte)255);
                var at = new Vector2(x, y) * cell;
                stream.Vertex(at, Vector2.Zero, colour);
                stream.Vertex(at + new Vector2(cell.X, 0), Vector2.Zero, colour);
                stream.Vertex(at + cell, Vector2.Zero, colour);
                stream.Vertex(at + new Vector2(0, cell.Y), Vector2.Zero, colour);
                for (var r = 0; r < repeats; r++)
                {
                    // Counter-clockwise on screen, as GL's culling wants.
                    foreach (var k in new[] { 0, 2, 1, 0, 3, 2 })
                        stream.Index(quad + k);
                }
                if (!onePart)
                    stream.NextPart();
            }
        }
        if (onePart)
            stream.NextPart();
    }

    private static Color[] DrawFrame(MeshStream stream, Action<MeshStream> scene) =>
        HiddenGlWindow.Frame(Clear, () =>
        {
            stream.BeginFrame();
            scene(stream);
            stream.Flush();
        });
}
