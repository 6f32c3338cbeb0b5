using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;

namespace Engine.Desktop.Tests;

/// <summary>
/// What a frame redraws: the boxes of world parts and interface commands that changed since the
/// last frame, and whether that makes a partial frame, a whole one or none at all.
/// </summary>
public class ChangedRegionTests
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private static readonly ViewRect View = ViewRect.Fit(WindowWidth, WindowHeight);
    private static readonly Texture2D Picture = new() { Id = 7, Width = 4, Height = 4 };
    // Bounds here need no glyph shapes: a face that failed to load stands in.
    private static readonly FontFace Face = FontFace.FromBytes("none", [1, 2, 3, 4], out _);

    private static void Square(FrameGeometry frame, float x, float y, float size, byte alpha = 255)
    {
        var first = frame.Begin(Picture, 4, 6, BlendMode.Alpha);
        var colour = new Color((byte)255, (byte)255, (byte)255, alpha);
        frame.Vertex(new Vector2(x, y), Vector2.Zero, colour);
        frame.Vertex(new Vector2(x + size, y), Vector2.UnitX, colour);
        frame.Vertex(new Vector2(x + size, y + size), Vector2.One, colour);
        frame.Vertex(new Vector2(x, y + size), Vector2.UnitY, colour);
        foreach (var k in new[] { 0, 1, 2, 0, 2, 3 })
            frame.Index(first + k);
        frame.Close();
    }

    // Quads are boxed by their corners (view pixels, y up); a glyph by a fixed 10-pixel cell at its origin.
    private static bool Bounds(in UiDrawCommand c, out Vector4 box)
    {
        var glyph = c.Kind == UiDrawKind.Glyph;
        var min = glyph ? c.BottomLeft : Vector2.Min(c.BottomLeft, c.TopRight);
        var max = glyph ? c.BottomLeft + new Vector2(10, 10) : Vector2.Max(c.BottomLeft, c.TopRight);
        var topLeft = View.ViewToWindow(new Vector2(min.X, max.Y));
        var bottomRight = View.ViewToWindow(new Vector2(max.X, min.Y));
        box = new Vector4(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
        return true;
    }

    private static UiDrawList Interface(int codepoint, bool withPanel = true)
    {
        var list = new UiDrawList();
        if (withPanel)
            list.AddQuad(new Vector2(0, 0), new Vector2(0, 100), new Vector2(540, 100), new Vector2(540, 0), EngineColor.White, null, default);
        list.AddGlyph(Face, codepoint, new Vector2(200, 40), 16, EngineColor.White);
        return list;
    }

    /// <summary>The last frame: squares at (100, 100) and (300, 300), a panel at the bottom with one letter on it.</summary>
    private static (FrameGeometry World, UiDrawList Interface) Before()
    {
        var world = new FrameGeometry();
        Square(world, 100, 100, 20);
        Square(world, 300, 300, 20);
        return (world, Interface('A'));
    }

    private static (FrameGeometry World, UiDrawList Interface) Now(string change)
    {
        var world = new FrameGeometry();
        switch (change)
        {
            case "moved part":
                Square(world, 100, 100, 20);
                Square(world, 310, 305, 20);
                break;
            case "part gone":
                Square(world, 100, 100, 20);
                break;
            case "part new":
                Square(world, 100, 100, 20);
                Square(world, 300, 300, 20);
                Square(world, 50, 400, 30);
                break;
            case "part faded":
                Square(world, 100, 100, 20);
                Square(world, 300, 300, 20, alpha: 128);
                break;
            case "part moved off the window":
                Square(world, 100, 100, 20);
                Square(world, 300, 300, 20);
                world.Close();
                break;
            case "most of the view":
                Square(world, 0, 0, 700);
                Square(world, 300, 300, 20);
                break;
            case "vertex not a number":
                Square(world, 100, 100, 20);
                Square(world, float.NaN, 300, 20);
                break;
            default:
                Square(world, 100, 100, 20);
                Square(world, 300, 300, 20);
                break;
        }
        var ui = change switch
        {
            "text changed" => Interface('B'),
            "panel gone" => Interface('A', withPanel: false),
            _ => Interface('A'),
        };
        return (world, ui);
    }

    [Theory]
    // The old and new boxes of the moved square, one pixel wider all round: (299, 299) to (331, 326).
    [InlineData("moved part", FrameKind.Partial, 299, 299, 32, 27)]
    [InlineData("part gone", FrameKind.Partial, 299, 299, 22, 22)]
    [InlineData("part new", FrameKind.Partial, 49, 399, 32, 32)]
    [InlineData("part faded", FrameKind.Partial, 299, 299, 22, 22)]
    // The letter's cell: view (200, 40)-(210, 50) is window (200, 910)-(210, 920).
    [InlineData("text changed", FrameKind.Partial, 199, 909, 12, 12)]
    // The panel (and the letter that moved up one place in the list, drawn the same): the bottom 100 rows.
    [InlineData("panel gone", FrameKind.Partial, 0, 859, 540, 101)]
    [InlineData("nothing", FrameKind.Unchanged, 0, 0, 0, 0)]
    [InlineData("most of the view", FrameKind.Whole, 0, 0, WindowWidth, WindowHeight)]
    [InlineData("vertex not a number", FrameKind.Whole, 0, 0, WindowWidth, WindowHeight)]
    public void A_frame_redraws_the_old_and_new_boxes_of_what_changed(string change, FrameKind kind, int x, int y, int width, int height)
    {
        var (world, ui) = Before();
        var (nowWorld, nowUi) = Now(change);
        var history = new DrawCommandHistory();
        var region = new ChangedRegion();
        history.Compare(ui.Commands, Bounds, region);
        region.Clear();

        FrameGeometry.AddChanges(nowWorld, world, region);
        history.Compare(nowUi.Commands, Bounds, region);
        var planned = FramePlanner.Plan(wholeNeeded: false, region, View, WindowWidth, WindowHeight, out var box);

        Assert.Equal(kind, planned);
        Assert.Equal(kind == FrameKind.Unchanged ? default : new PixelBox(x, y, width, height), box);
    }

    [Fact]
    public void A_frame_that_must_be_whole_is_whole_even_when_nothing_changed()
    {
        var region = new ChangedRegion();
        Assert.Equal(FrameKind.Whole, FramePlanner.Plan(wholeNeeded: true, region, View, WindowWidth, WindowHeight, out var box));
        Assert.Equal(new PixelBox(0, 0, WindowWidth, WindowHeight), box);
    }

    [Theory]
    [InlineData(-50f, -50f, -10f, -10f, 0, 0, 0, 0)]          // wholly off the window: nothing to draw
    [InlineData(-5f, 950.5f, 20f, 990f, 0, 949, 21, 11)]       // clamped to the window's edges
    [InlineData(10.5f, 10.5f, 10.5f, 10.5f, 9, 9, 3, 3)]       // a point still takes the pixels round it
    public void The_region_is_whole_pixels_one_wider_and_clamped_to_the_window(float x0, float y0, float x1, float y1, int x, int y, int width, int height)
    {
        var region = new ChangedRegion();
        region.Add(new Vector4(x0, y0, x1, y1));
        Assert.Equal(new PixelBox(x, y, width, height), region.ToPixels(WindowWidth, WindowHeight));
    }

    [Fact]
    public void A_command_list_seen_again_unchanged_adds_nothing_and_a_forgotten_one_counts_as_new()
    {
        var history = new DrawCommandHistory();
        var region = new ChangedRegion();
        history.Compare(Interface('A').Commands, Bounds, region);
        region.Clear();
        history.Compare(Interface('A').Commands, Bounds, region);
        Assert.True(region.IsEmpty);
        history.Forget();
        history.Compare(Interface('A').Commands, Bounds, region);
        Assert.Equal(new PixelBox(0, 859, 540, 101), region.ToPixels(WindowWidth, WindowHeight));
    }
}
