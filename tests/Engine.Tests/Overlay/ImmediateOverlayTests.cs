/*
 * Tests the immediate-mode overlay, whose handlers redraw their items in every pass, and the draw
 * list that turns recorded items into quads and glyphs. Clicks are driven either by events
 * injected into a stepped world or by setting the pointer on a bare overlay and running passes by
 * hand. Overlay rectangles are measured from the top of the screen, while input positions and draw
 * commands run up from the bottom, so expected values are flipped by the view height.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Overlay;

namespace Engine.Tests.Overlay;

public sealed class ImmediateOverlayTests
{
    [Fact]
    public void Items_are_recorded_each_frame_and_a_button_reports_a_click_inside_it()
    {
        var world = new World();
        var clicks = 0;
        world.Overlay.Pass += o =>
        {
            o.Box(new Rect(0, 0, 100, 50), "60");
            if (o.Button(new Rect(0, 60, 100, 30), "limit"))
                clicks++;
        };
        world.Platform.SetScreenSize(400, 800);
        // The input model runs up from the bottom of the screen; the overlay down from the top.
        var inside = new Vector2(10, 800 - 70);
        world.Step(0.016f);
        Assert.Equal([OverlayItemKind.Box, OverlayItemKind.Button], world.Overlay.Items.Select(i => i.Kind));
        // A click takes two frames, one seeing the press and one seeing the release; the counter
        // must move only at the second.
        world.Input.Inject(Engine.Input.InputEvent.PointerDown(inside));
        world.Step(0.016f);
        Assert.Equal(0, clicks);
        Assert.True(world.Overlay.Items[1].Hovered);
        world.Input.Inject(Engine.Input.InputEvent.PointerUp(inside));
        world.Step(0.016f);
        Assert.Equal(1, clicks);
        world.Step(0.016f);
        Assert.Equal(1, clicks);
        // Four frames were stepped, yet there are two items: each pass replaces the list of the
        // one before.
        Assert.Equal(2, world.Overlay.Items.Count);
    }

    [Theory]
    [InlineData(10, 70, 500, 500)] // pressed inside, released outside
    [InlineData(500, 500, 10, 70)] // pressed outside, released inside
    public void APressOrReleaseOutsideIsNoClick(float downX, float downY, float upX, float upY)
    {
        var overlay = new ImmediateOverlay();
        var console = new Engine.Logging.EngineConsole();
        var clicked = false;
        // The operator |= evaluates its right side even when clicked is already true, so the
        // button is drawn in both passes.
        overlay.Pass += o => clicked |= o.Button(new Rect(0, 60, 100, 30), "b");
        // The flags after the position mean pressed and released in this pass. Positions are given
        // here from the top, so (10, 70) lies inside the button without flipping.
        overlay.SetPointer(new Vector2(downX, downY), true, false);
        overlay.RunPass(console);
        overlay.SetPointer(new Vector2(upX, upY), false, true);
        overlay.RunPass(console);
        Assert.False(clicked);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRecord()
    {
        var world = new World();
        var errors = new List<string>();
        world.Console.MessageReceived += m => errors.Add(m.Text);
        // The failing handler is registered first. Invoking the event as one delegate would stop
        // at its exception, so the label is recorded only if handlers are called one by one.
        world.Overlay.Pass += _ => throw new InvalidOperationException("overlay broke");
        world.Overlay.Pass += o => o.Label(new Rect(0, 0, 10, 10), "ok");
        world.Step(0.016f);
        Assert.Single(world.Overlay.Items);
        Assert.Contains(errors, e => e.Contains("overlay broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Draw_list_panels_run_up_from_the_bottom_and_carry_the_text()
    {
        var fontPath = Path.Combine(FindRepoRoot(), "content", "fonts", "wqy-microhei.ttf");
        var font = Engine.UI.FontFace.FromFile(fontPath, out var error);
        Assert.Null(error);
        var list = new OverlayDrawList();
        // The items cover three cases: plain digits, Chinese text containing a space, and an empty
        // label.
        list.Build(
            [
                new OverlayItem(OverlayItemKind.Box, new Rect(0, 0, 100, 50), "60", false),
                new OverlayItem(OverlayItemKind.Button, new Rect(0, 50, 100, 50), "限制 帧数", true),
                new OverlayItem(OverlayItemKind.Label, new Rect(10, 200, 80, 20), "", false),
            ],
            font,
            viewHeight: 800);

        var commands = list.Commands.Commands.ToArray();
        var quads = commands.Where(c => c.Kind == Engine.UI.UiDrawKind.Quad).ToList();
        // Box and button each give a panel; the label gives none. The box at 0..50 from the top
        // becomes 750..800 from the bottom, and the button at 50..100 becomes 700..750.
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Vector2(0, 750), quads[0].BottomLeft);
        Assert.Equal(new Vector2(100, 800), quads[0].TopRight);
        Assert.Equal(new Vector2(0, 700), quads[1].BottomLeft);
        // "60" gives two glyphs and the button text four, since its space draws nothing. The first
        // two glyphs belong to the box, so they must lie within its panel.
        Assert.Equal(6, commands.Count(c => c.Kind == Engine.UI.UiDrawKind.Glyph));
        Assert.All(commands.Where(c => c.Kind == Engine.UI.UiDrawKind.Glyph).Take(2), g => Assert.InRange(g.BottomLeft.Y, 750, 800));
        Assert.Contains('限', font.UsedCodepoints());
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the font is found
    /// whatever the build output path. Running past the drive root leaves null and throws.
    /// </summary>
    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Puzzle.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
