/*
 * Checks how FrameGeometry packs shapes into shared vertex and index arrays, divides them into
 * parts, compares parts between frames and copies them from one frame to another. Square writes
 * one part through Begin, Vertex, Index and Close, and Frame builds a whole frame from such
 * squares. The copy tests fill two buffers in turn and compare the result, through
 * AssertSameBytes, with a frame drawn afresh.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class FrameGeometryTests
{
    /// <summary>
    /// A plain struct filled in by hand, with no window or GL texture behind it; Square replaces
    /// the Id to get parts that differ only in texture.
    /// </summary>
    private static readonly Texture2D Picture = new() { Id = 7, Width = 4, Height = 4 };

    // A square of `size` pixels at (x, y), one part.
    private static void Square(FrameGeometry frame, float x, float y, float size = 10f, byte alpha = 255, uint texture = 7)
    {
        // Begin returns the number of the part's first vertex, and the 4 and 6 match the vertices
        // and indices written below.
        var first = frame.Begin(Picture with { Id = texture }, 4, 6, BlendMode.Alpha);
        frame.Vertex(new Vector2(x, y), Vector2.Zero, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x + size, y), Vector2.UnitX, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x + size, y + size), Vector2.One, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x, y + size), Vector2.UnitY, new Color((byte)255, (byte)255, (byte)255, alpha));
        // Two triangles sharing the diagonal from corner 0 to corner 2. Indices count from the
        // start of the frame, so a second square, with first = 4, stores 4, 5, 6, 4, 6, 7.
        foreach (var k in new[] { 0, 1, 2, 0, 2, 3 })
            frame.Index(first + k);
        frame.Close();
    }

    /// <summary>
    /// Each square becomes one part in the order given, so part i is squares[i]; the size stays at
    /// the default 10.
    /// </summary>
    private static FrameGeometry Frame(params (float X, float Y, byte Alpha, uint Texture)[] squares)
    {
        var frame = new FrameGeometry();
        foreach (var s in squares)
            Square(frame, s.X, s.Y, alpha: s.Alpha, texture: s.Texture);
        return frame;
    }

    /// <summary>
    /// Each row after the first changes one property of the second square, so a false result can be
    /// traced to that property alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 255, 7u, true)]        // the same square
    [InlineData(0.0001f, 0f, 255, 7u, false)]  // moved a hair
    [InlineData(0f, 0f, 254, 7u, false)]       // a colour changed
    [InlineData(0f, 0f, 255, 8u, false)]       // another texture
    public void A_part_counts_as_unchanged_only_when_every_byte_and_the_texture_match(float x, float y, byte alpha, uint texture, bool same)
    {
        var before = Frame((50, 50, 255, 7), (0, 0, 255, 7));
        var now = Frame((50, 50, 255, 7), (x, y, alpha, texture));
        // Part 0 is identical in both frames and stays the same whatever happens to part 1; index
        // 2 is past the end of both frames and must give false, not throw.
        Assert.True(FrameGeometry.SamePart(now, before, 0));
        Assert.Equal(same, FrameGeometry.SamePart(now, before, 1));
        Assert.False(FrameGeometry.SamePart(now, before, 2));
    }

    [Fact]
    public void Parts_keep_their_bounds_and_empty_parts_are_left_out()
    {
        var frame = new FrameGeometry();
        Square(frame, 5, 6, size: 4);
        // One vertex but no index: a part without indices draws nothing, so Close must drop it. It
        // also asks for 3 vertices and writes 1, so the requested count need not be filled.
        frame.Begin(Picture, 3, 0, BlendMode.Alpha);
        frame.Vertex(Vector2.Zero, Vector2.Zero, Color.White);
        frame.Close();
        Square(frame, 20, 30, size: 2);
        Assert.Equal(2, frame.Parts.Count);
        // Bounds are (min x, min y, max x, max y): a square of 4 at (5, 6) ends at (9, 10).
        Assert.Equal(new Vector4(5, 6, 9, 10), frame.Parts[0].Bounds);
        // The empty part's vertex was taken back: the next part starts right after the first.
        Assert.Equal(4, frame.Parts[1].FirstVertex);
        // Two squares of four vertices; the dropped vertex is not counted.
        Assert.Equal(8, frame.VertexCount);
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, frame.Indices[6..12].ToArray());
    }

    [Fact]
    public void The_arrays_grow_for_a_frame_larger_than_they_started()
    {
        var frame = new FrameGeometry();
        // The squares lie 500 to a row, one pixel apart. The last, i = 19999, is at (499, 39), so
        // its bounds end at (509, 49), which shows that late data survives the growth.
        for (var i = 0; i < 20000; i++)
            Square(frame, i % 500, i / 500);
        Assert.Equal(80000, frame.VertexCount);
        Assert.Equal(new Vector4(499, 39, 509, 49), frame.Parts[^1].Bounds);
    }

    /// <summary>
    /// Both squares are 10 wide, so an offset of 10.5 leaves a gap of 0.5 and 11.5 leaves 1.5; -12
    /// vertically leaves 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]    // on top of each other
    [InlineData(10.5f, 0f, false)] // touching within a pixel: may share one
    [InlineData(11.5f, 0f, true)]  // a clear pixel between them
    [InlineData(0f, -12f, true)]   // below
    public void Parts_apart_by_more_than_a_pixel_can_be_drawn_in_either_order(float dx, float dy, bool apart)
    {
        var frame = Frame((0, 0, 255, 7), (dx, dy, 255, 7));
        // Asked both ways round, because the answer must not depend on which part comes first.
        Assert.Equal(apart, frame.Parts[0].ApartFrom(frame.Parts[1]));
        Assert.Equal(apart, frame.Parts[1].ApartFrom(frame.Parts[0]));
    }

    [Fact]
    public void A_part_copied_from_the_last_frame_is_the_same_part_at_its_new_place()
    {
        var before = Frame((50, 50, 255, 7), (0, 0, 200, 7));
        var now = new FrameGeometry();
        // Fills part 0 first, so the copy of part 1 lands at the same index and the same vertex
        // offset as in the earlier frame.
        Square(now, 50, 50);
        Assert.True(now.AppendCopy(before, 1, Picture, BlendMode.Alpha));
        Assert.True(FrameGeometry.SamePart(now, before, 1));
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, now.Indices[6..12].ToArray());
        // Nothing to copy, or drawn another way: the caller projects again.
        Assert.False(now.AppendCopy(before, 2, Picture, BlendMode.Alpha));
        Assert.False(now.AppendCopy(before, 0, Picture with { Id = 9 }, BlendMode.Alpha));
        Assert.False(now.AppendCopy(before, 0, Picture, BlendMode.Additive));
        // The refused copies added no part: one drawn and one copied remain.
        Assert.Equal(2, now.Parts.Count);
    }

    // Frames drawn in turn into two buffers, as the stream does: each frame copies `copied` parts of the
    // one before and projects the rest afresh.
    [Fact]
    public void A_copy_landing_where_the_same_content_already_lies_reads_the_same_as_a_real_copy()
    {
        var a = new FrameGeometry();
        var b = new FrameGeometry();
        Square(a, 1, 2);
        Square(a, 30, 40, alpha: 100);
        // b copies both; a, cleared, copies them back from b: its bytes are still those of two frames ago.
        Assert.True(b.AppendCopy(a, 0, Picture, BlendMode.Alpha) && b.AppendCopy(a, 1, Picture, BlendMode.Alpha));
        // The reference is drawn from scratch, so it cannot share any leftover content with a or
        // b.
        var expected = Frame((1, 2, 255, 7), (30, 40, 100, 7));
        a.Clear();
        Assert.True(a.AppendCopy(b, 0, Picture, BlendMode.Alpha) && a.AppendCopy(b, 1, Picture, BlendMode.Alpha));
        AssertSameBytes(expected, a);
        Assert.True(FrameGeometry.SamePart(a, b, 0) && FrameGeometry.SamePart(a, b, 1));
    }

    /// <summary>
    /// In each case the content that a held from two frames ago no longer lies untouched where a
    /// copy lands, so leaving the old bytes in place would give a wrong frame.
    /// </summary>
    [Theory]
    [InlineData("an empty part written first")]      // its vertices were written, then taken back
    [InlineData("a fresh part in between")]
    [InlineData("the parts in another order")]
    public void A_copy_whose_place_was_written_since_is_copied_for_real(string change)
    {
        var a = new FrameGeometry();
        var b = new FrameGeometry();
        Square(a, 1, 2);
        Square(a, 30, 40, alpha: 100);
        Assert.True(b.AppendCopy(a, 0, Picture, BlendMode.Alpha) && b.AppendCopy(a, 1, Picture, BlendMode.Alpha));
        a.Clear();
        var expected = new FrameGeometry();
        switch (change)
        {
            case "an empty part written first":
                // Both frames get the same empty part. Its six vertices overwrite the first
                // square's four and two of the second's, and then the write position goes back to
                // 0, so the copies land on bytes reading (99, 99).
                foreach (var frame in new[] { a, expected })
                {
                    frame.Begin(Picture, 6, 0, BlendMode.Alpha);
                    for (var i = 0; i < 6; i++)
                        frame.Vertex(new Vector2(99, 99), Vector2.One, new Color((byte)1, (byte)2, (byte)3, (byte)4));
                    frame.Close();
                }
                Assert.True(a.AppendCopy(b, 0, Picture, BlendMode.Alpha) && a.AppendCopy(b, 1, Picture, BlendMode.Alpha));
                Square(expected, 1, 2);
                Square(expected, 30, 40, alpha: 100);
                break;
            // The fresh square takes vertices 4 to 7, where the second square used to lie, so the
            // copy of part 1 moves to vertex 8 and its indices must be shifted from 4 to 8.
            case "a fresh part in between":
                Assert.True(a.AppendCopy(b, 0, Picture, BlendMode.Alpha));
                Square(a, 70, 70, alpha: 10);
                Assert.True(a.AppendCopy(b, 1, Picture, BlendMode.Alpha));
                expected = Frame((1, 2, 255, 7), (70, 70, 10, 7), (30, 40, 100, 7));
                break;
            default:
                // The second square now lands at vertex 0, over the first one's old bytes, and its
                // indices must drop by 4; the first square moves up to vertex 4.
                Assert.True(a.AppendCopy(b, 1, Picture, BlendMode.Alpha) && a.AppendCopy(b, 0, Picture, BlendMode.Alpha));
                expected = Frame((30, 40, 100, 7), (1, 2, 255, 7));
                break;
        }
        AssertSameBytes(expected, a);
    }

    [Fact]
    public void Parts_made_apart_with_the_same_bytes_still_count_as_unchanged()
    {
        // Projected again (the mesh's memo missed) but to the same bytes: compared byte by byte.
        Assert.True(FrameGeometry.SamePart(Frame((3, 4, 200, 7)), Frame((3, 4, 200, 7)), 0));
    }

    /// <summary>
    /// Compares the filled range of every array, then the layout of the parts. Texture and blend
    /// mode are not compared here.
    /// </summary>
    private static void AssertSameBytes(FrameGeometry expected, FrameGeometry actual)
    {
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        Assert.Equal(expected.IndexCount, actual.IndexCount);
        // A vertex takes three position values, two texture coordinates and four colour
        // components. The slices stop at the counts in use, since the arrays can be longer and
        // hold leftovers beyond them.
        Assert.Equal(expected.Positions[..(expected.VertexCount * 3)].ToArray(), actual.Positions[..(actual.VertexCount * 3)].ToArray());
        Assert.Equal(expected.Uvs[..(expected.VertexCount * 2)].ToArray(), actual.Uvs[..(actual.VertexCount * 2)].ToArray());
        Assert.Equal(expected.Colors[..(expected.VertexCount * 4)].ToArray(), actual.Colors[..(actual.VertexCount * 4)].ToArray());
        Assert.Equal(expected.Indices[..expected.IndexCount].ToArray(), actual.Indices[..actual.IndexCount].ToArray());
        Assert.Equal(expected.Parts.Select(p => (p.FirstVertex, p.VertexCount, p.FirstIndex, p.IndexCount, p.Bounds)), actual.Parts.Select(p => (p.FirstVertex, p.VertexCount, p.FirstIndex, p.IndexCount, p.Bounds)));
    }
}
