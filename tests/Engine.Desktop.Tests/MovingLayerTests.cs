using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>
/// When the parts drawn over the world picture count as one group moved by whole pixels (so a
/// picture of them can stand in), and when they do not.
/// </summary>
public class MovingLayerTests
{
    private static readonly Texture2D Picture = new() { Id = 7, Width = 4, Height = 4 };

    // One part: a quad at (x, y) with its own uvs and a colour ramp, like a piece's outline.
    public readonly record struct Quad(float X, float Y, byte Alpha = 255, uint Texture = 7, BlendMode Blend = BlendMode.Alpha, float Size = 10f);

    private static FrameGeometry Frame(params Quad[] quads)
    {
        var frame = new FrameGeometry();
        foreach (var q in quads)
        {
            var first = frame.Begin(Picture with { Id = q.Texture }, 4, 6, q.Blend);
            frame.Vertex(new Vector2(q.X, q.Y), new Vector2(0.1f, 0.2f), new Color((byte)255, (byte)0, (byte)0, q.Alpha));
            frame.Vertex(new Vector2(q.X + q.Size, q.Y), new Vector2(0.9f, 0.2f), new Color((byte)0, (byte)255, (byte)0, q.Alpha));
            frame.Vertex(new Vector2(q.X + q.Size, q.Y + q.Size), new Vector2(0.9f, 0.8f), new Color((byte)0, (byte)0, (byte)255, (byte)(q.Alpha / 2)));
            frame.Vertex(new Vector2(q.X, q.Y + q.Size), new Vector2(0.1f, 0.8f), new Color((byte)255, (byte)255, (byte)255, (byte)0));
            foreach (var k in new[] { 0, 1, 2, 0, 2, 3 })
                frame.Index(first + k);
            frame.Close();
        }
        return frame;
    }

    // The table still under the group (part 0), then the group: a shadow and two overlapping pieces.
    private static readonly Quad[] Before = [new(0, 0, Size: 200), new(52.3f, 41.7f, 80), new(50.3f, 40.7f), new(58.3f, 40.7f)];
    private static readonly bool[] GroupOver = [false, true, true, true];

    private static Quad[] Moved(float dx, float dy) => [Before[0], .. Before[1..].Select(q => q with { X = q.X + dx, Y = q.Y + dy })];

    public static TheoryData<string, Quad[], bool[], bool[], Vector2?> Cases => new()
    {
        // What the group became, which parts are over the world picture now and before, and the shift found (null: none).
        { "whole-pixel shift", Moved(3, -2), GroupOver, GroupOver, new Vector2(3, -2) },
        { "whole-pixel shift with rounding noise", [Before[0], Before[1] with { X = 55.30002f, Y = 39.69998f }, Before[2] with { X = 53.29998f, Y = 38.7f }, Before[3] with { X = 61.3f, Y = 38.70003f }], GroupOver, GroupOver, new Vector2(3, -2) },
        { "standing still", Before, GroupOver, GroupOver, Vector2.Zero },
        { "far across the view", Moved(-40, 120), GroupOver, GroupOver, new Vector2(-40, 120) },
        { "fractional shift", Moved(3.5f, 0), GroupOver, GroupOver, null },
        { "a hair off a whole pixel", Moved(3.02f, 0), GroupOver, GroupOver, null },
        { "one part moved on its own", [.. Moved(3, -2)[..3], Before[3] with { X = 62.3f }], GroupOver, GroupOver, null },
        { "one part's colour changed (the lift)", [.. Moved(3, -2)[..3], Before[3] with { X = 61.3f, Y = 38.7f, Alpha = 200 }], GroupOver, GroupOver, null },
        { "one part's texture changed", [.. Moved(3, -2)[..3], Before[3] with { X = 61.3f, Y = 38.7f, Texture = 8 }], GroupOver, GroupOver, null },
        { "one part's size changed", [.. Moved(3, -2)[..3], Before[3] with { X = 61.3f, Y = 38.7f, Size = 11 }], GroupOver, GroupOver, null },
        { "a part added (a piece joins)", [.. Moved(3, -2), new(90.3f, 38.7f)], [.. GroupOver, true], GroupOver, null },
        { "a part removed", Moved(3, -2)[..3], GroupOver[..3], GroupOver, null },
        { "two parts swapped in the order", [Before[0], .. Moved(3, -2)[1..2], Moved(3, -2)[3], Moved(3, -2)[2]], GroupOver, GroupOver, null },
        { "another part drawn over the world picture", Moved(3, -2), [true, true, true, true], GroupOver, null },
        { "nothing drawn over the world picture", Before, [false, false, false, false], [false, false, false, false], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_same_parts_all_moved_by_one_whole_pixel_shift_count_as_moved_together(string name, Quad[] now, bool[] over, bool[] overBefore, Vector2? expected)
    {
        var before = Frame(Before);
        var frame = Frame(now);
        var moved = MovingLayer.MovedTogether(frame, before, over, overBefore, out var shift);
        Assert.True(moved == expected.HasValue, name);
        if (expected is { } want)
            Assert.Equal(want, shift);

        // The held picture is compared the same way, against the frame it was made from, however long ago.
        using var layer = new MovingLayer();
        Assert.True(layer.Remember(before, overBefore) || !overBefore.Contains(true), name);
        Assert.Equal(moved, layer.Fits(frame, over, out var held));
        Assert.Equal(shift, held);
    }

    [Fact]
    public void The_picture_box_covers_the_group_with_a_pixel_to_spare_and_stays_where_it_was_made()
    {
        using var layer = new MovingLayer();
        Assert.False(layer.Fits(Frame(Before), GroupOver, out _));
        Assert.True(layer.Remember(Frame(Before), GroupOver));
        // Pieces and shadow span x 50.3 to 68.3 and y 40.7 to 51.7.
        Assert.Equal((49, 39, 22, 15), layer.Box);
        Assert.True(layer.Fits(Frame(Moved(5, 5)), GroupOver, out var shift));
        Assert.Equal(new Vector2(5, 5), shift);
        Assert.Equal((49, 39, 22, 15), layer.Box);
        // Measured from where the picture was made, so steps each under the tolerance cannot add up.
        Assert.True(layer.Fits(Frame(Moved(0.003f, 0)), GroupOver, out shift));
        Assert.Equal(Vector2.Zero, shift);
        Assert.False(layer.Fits(Frame(Moved(0.006f, 0)), GroupOver, out _));
        layer.Drop();
        Assert.False(layer.Fits(Frame(Moved(5, 5)), GroupOver, out _));
    }

    [Fact]
    public void A_group_too_large_for_one_texture_gets_no_picture()
    {
        using var layer = new MovingLayer();
        Assert.False(layer.Remember(Frame(new Quad(0, 0), new Quad(-3000, 0), new Quad(3000, 0)), [false, true, true]));
        Assert.False(layer.Holding);
    }

    [Theory]
    [InlineData(new[] { false, true, true }, BlendMode.Alpha, true)]
    [InlineData(new[] { false, true, true }, BlendMode.Additive, false)] // light added over the board is no picture
    [InlineData(new[] { true, true, false }, BlendMode.Additive, true)]  // the additive part is in the world picture
    [InlineData(new[] { false, false, false }, BlendMode.Alpha, false)]
    public void Additive_parts_and_empty_groups_are_never_held(bool[] over, BlendMode lastBlend, bool held)
    {
        var frame = Frame(new Quad(0, 0), new Quad(20, 0), new Quad(40, 0, Blend: lastBlend));
        Assert.Equal(held, MovingLayer.CanHold(frame, over));
    }
}
