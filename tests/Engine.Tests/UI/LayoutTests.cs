/*
 * Checks the numbers that UI layout produces, from the canvas scale down to the draw commands.
 * Some tests call CanvasScaler or Image.Cut directly, while the others build a canvas with
 * UiFixture, run a frame and read sizes, corners or commands. Rect sizes and offsets are in canvas
 * units, while world corners and draw commands are in pixels, so expected corners multiply the
 * former by the scale.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)] // wide: fits the width
    [InlineData(1080, 960, 1f, 0.5f)] // wide: fits the height
    [InlineData(1080, 960, 0.5f, 0.70710678f)] // half-way in log space
    public void Scaler_blends_width_and_height_fits(int width, int height, float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        // The expected values follow from a 1080 x 1920 reference size. For a 1080 x 960 screen
        // the width fit is 1 and the height fit is 0.5; halfway in log space is 2 to the power of
        // -0.5, about 0.7071, not the plain mean of 0.75.
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(width, height)), 4);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(720, 1280, 0f)]
    [InlineData(1080, 960, 1f)]
    [InlineData(1080, 960, 0f)]
    public void Canvas_covers_the_screen_and_anchored_children_follow_its_corners(int width, int height, float match)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas(match: match);
        // A 200 x 100 box anchored to the top-right corner, inset 20 units from both edges.
        var box = UiFixture.Rect(canvas.Transform, "Box", Vector2.Zero, new Vector2(200, 100));
        // With both anchors and the pivot at (1, 1), AnchoredPosition is the distance from the
        // canvas's top-right corner to the box's own top-right corner.
        box.AnchorMin = box.AnchorMax = Vector2.One;
        box.Pivot = Vector2.One;
        box.AnchoredPosition = new Vector2(-20, -20);
        ui.Frame();

        var scale = canvas.ScaleFactor;
        Span<Vector3> corners = stackalloc Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so these two are enough to fix
        // the whole rectangle.
        Assert.Equal(Vector3.Zero, corners[0]);
        Assert.Equal(width, corners[2].X, 3);
        Assert.Equal(height, corners[2].Y, 3);

        box.GetWorldCorners(corners);
        Assert.Equal(width - 20 * scale, corners[2].X, 3);
        Assert.Equal(height - 20 * scale, corners[2].Y, 3);
        // The left edge lies 20 units of inset plus 200 of width from the right, and the bottom
        // edge 20 plus 100 from the top. At 540 x 960 the scale is 0.5, so the box runs from x 430
        // to 530.
        Assert.Equal(width - 220 * scale, corners[0].X, 3);
        Assert.Equal(height - 120 * scale, corners[0].Y, 3);
    }

    [Fact]
    public void Stretched_child_with_offsets_keeps_its_insets_when_the_window_resizes()
    {
        var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas();
        var panel = UiFixture.Rect(canvas.Transform, "Panel", Vector2.Zero, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(40, 100);
        panel.OffsetMax = new Vector2(-40, -200);
        ui.Frame();
        // At 540 x 960 the scale is 0.5, so the canvas measures 1080 x 1920 units. The panel loses
        // 40 + 40 units of width and 100 + 200 of height.
        Assert.Equal(new Vector2(1080 - 80, 1920 - 300), panel.Size);

        ui.World.Platform.SetScreenSize(720, 1280);
        ui.Frame();
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // The insets stay fixed in canvas units, so their pixel size follows the new scale of 2/3:
        // the left inset of 40 units becomes about 26.7 pixels.
        var scale = 720f / 1080f;
        Assert.Equal(40 * scale, corners[0].X, 3);
        Assert.Equal(100 * scale, corners[0].Y, 3);
        Assert.Equal(1280 - 200 * scale, corners[2].Y, 3);
    }

    [Fact]
    public void Filled_image_keeps_the_part_from_its_origin()
    {
        var rect = new Engine.Mathematics.Rect(0, 0, 100, 50);
        var uv = new Engine.Mathematics.Rect(0, 0, 1, 1);
        var (left, leftUv) = Image.Cut(rect, uv, 0.25f, FillMethod.Horizontal, FillOrigin.Start);
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 25, 50), left);
        Assert.Equal(0.25f, leftUv.Width);
        // A vertical fill from the end keeps the upper half. Both the rect and the UVs therefore
        // start halfway up, at 25 of 50 and at 0.5 of 1.
        var (top, topUv) = Image.Cut(rect, uv, 0.5f, FillMethod.Vertical, FillOrigin.End);
        Assert.Equal(new Engine.Mathematics.Rect(0, 25, 100, 25), top);
        Assert.Equal(0.5f, topUv.Y);

        // FillAmount is limited when it is set: 7 is held at 1, and NaN becomes 0.
        var image = new Image { FillAmount = 7f };
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void Draw_list_follows_hierarchy_order_and_canvas_group_alpha()
    {
        var ui = new UiFixture(1080, 1920);
        var canvas = ui.Canvas();
        var back = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Back", Vector2.Zero, new Vector2(400, 400)));
        back.Color = Engine.Mathematics.Color.Red;
        var front = UiFixture.With<Image>(UiFixture.Rect(back.Transform, "Front", Vector2.Zero, new Vector2(100, 100)));
        front.Color = Engine.Mathematics.Color.Blue;
        // The group sits on Back but also fades Front, its child, so both commands carry alpha
        // 0.5. Front is drawn second because a child follows its parent.
        back.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Frame();

        var commands = ui.World.Interface.DrawList.Commands;
        Assert.Equal(2, commands.Length);
        Assert.Equal(Engine.Mathematics.Color.Red with { A = 0.5f }, commands[0].Color);
        Assert.Equal(Engine.Mathematics.Color.Blue with { A = 0.5f }, commands[1].Color);
        Assert.Equal(new Vector2(490, 910), commands[1].BottomLeft);
    }

    [Fact]
    public void Image_draws_its_sprite_part_and_a_filled_image_cuts_the_uvs_too()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var texture = new Engine.Rendering.Texture(64, 32);
        var sprite = new Engine.Rendering.Sprite(texture, new Engine.Mathematics.Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var image = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Picture", Vector2.Zero, new Vector2(200, 100)));
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        ui.Frame();

        var c = ui.World.Interface.DrawList.Commands[0];
        Assert.Same(texture, c.Texture);
        // The sprite is the right half of a 64 pixel wide texture, so its UVs run from x 0.5 to 1.
        // Filling half of it keeps the left part, which leaves a UV width of 0.25.
        Assert.Equal(new Engine.Mathematics.Rect(0.5f, 0, 0.25f, 1), c.Uv);
        Assert.Equal(new Vector2(440, 910), c.BottomLeft);
        // The full image would span x 440 to 640; the half fill ends it at 540 and leaves the
        // height untouched.
        Assert.Equal(new Vector2(540, 1010), c.TopRight);
    }
}
