using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class FrameGeometryTests
{
    private static readonly Texture2D Picture = new() { Id = 7, Width = 4, Height = 4 };

    // A square of `size` pixels at (x, y), one part.
    private static void Square(FrameGeometry frame, float x, float y, float size = 10f, byte alpha = 255, uint texture = 7)
    {
        var first = frame.Begin(Picture with { Id = texture }, 4, 6, BlendMode.Alpha);
        frame.Vertex(new Vector2(x, y), Vector2.Zero, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x + size, y), Vector2.UnitX, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x + size, y + size), Vector2.One, new Color((byte)255, (byte)255, (byte)255, alpha));
        frame.Vertex(new Vector2(x, y + size), Vector2.UnitY, new Color((byte)255, (byte)255, (byte)255, alpha));
        foreach (var k in new[] { 0, 1, 2, 0, 2, 3 })
            frame.Index(first + k);
        frame.Close();
    }

    private static FrameGeometry Frame(params (float X, float Y, byte Alpha, uint Texture)[] squares)
    {
        var frame = new FrameGeometry();
        foreach (var s in squares)
            Square(frame, s.X, s.Y, alpha: s.Alpha, texture: s.Texture);
        return frame;
    }

    [Theory]
    [InlineData(0f, 0f, 255, 7u, true)]        // the same square
    [InlineData(0.0001f, 0f, 255, 7u, false)]  // moved a hair
    [InlineData(0f, 0f, 254, 7u, false)]       // a colour changed
    [InlineData(0f, 0f, 255, 8u, false)]       // another texture
    public void A_part_counts_as_unchanged_only_when_every_byte_and_the_texture_match(float x, float y, byte alpha, uint texture, bool same)
    {
        var before = Frame((50, 50, 255, 7), (0, 0, 255, 7));
        var now = Frame((50, 50, 255, 7), (x, y, alpha, texture));
        Assert.True(FrameGeometry.SamePart(now, before, 0));
        Assert.Equal(same, FrameGeometry.SamePart(now, before, 1));
        Assert.False(FrameGeometry.SamePart(now, before, 2));
    }

    [Fact]
    public void Parts_keep_their_bounds_and_empty_parts_are_left_out()
    {
        var frame = new FrameGeometry();
        Square(frame, 5, 6, size: 4);
        frame.Begin(Picture, 3, 0, BlendMode.Alpha);
        frame.Vertex(Vector2.Zero, Vector2.Zero, Color.White);
        frame.Close();
        Square(frame, 20, 30, size: 2);
        Assert.Equal(2, frame.Parts.Count);
        Assert.Equal(new Vector4(5, 6, 9, 10), frame.Parts[0].Bounds);
        // The empty part's vertex was taken back: the next part starts right after the first.
        Assert.Equal(4, frame.Parts[1].FirstVertex);
        Assert.Equal(8, frame.VertexCount);
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, frame.Indices[6..12].ToArray());
    }

    [Fact]
    public void The_arrays_grow_for_a_frame_larger_than_they_started()
    {
        var frame = new FrameGeometry();
        for (var i = 0; i < 20000; i++)
            Square(frame, i % 500, i / 500);
        Assert.Equal(80000, frame.VertexCount);
        Assert.Equal(new Vector4(499, 39, 509, 49), frame.Parts[^1].Bounds);
    }

    [Theory]
    [InlineData(0f, 0f, false)]    // on top of each other
    [InlineData(10.5f, 0f, false)] // touching within a pixel: may share one
    [InlineData(11.5f, 0f, true)]  // a clear pixel between them
    [InlineData(0f, -12f, true)]   // below
    public void Parts_apart_by_more_than_a_pixel_can_be_drawn_in_either_order(float dx, float dy, bool apart)
    {
        var frame = Frame((0, 0, 255, 7), (dx, dy, 255, 7));
        Assert.Equal(apart, frame.Parts[0].ApartFrom(frame.Parts[1]));
        Assert.Equal(apart, frame.Parts[1].ApartFrom(frame.Parts[0]));
    }

    [Fact]
    public void A_part_copied_from_the_last_frame_is_the_same_part_at_its_new_place()
    {
        var before = Frame((50, 50, 255, 7), (0, 0, 200, 7));
        var now = new FrameGeometry();
        Square(now, 50, 50);
        Assert.True(now.AppendCopy(before, 1, Picture, BlendMode.Alpha));
        Assert.True(FrameGeometry.SamePart(now, before, 1));
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, now.Indices[6..12].ToArray());
        // Nothing to copy, or drawn another way: the caller projects again.
        Assert.False(now.AppendCopy(before, 2, Picture, BlendMode.Alpha));
        Assert.False(now.AppendCopy(before, 0, Picture with { Id = 9 }, BlendMode.Alpha));
        Assert.False(now.AppendCopy(before, 0, Picture, BlendMode.Additive));
        Assert.Equal(2, now.Parts.Count);
    }
}
