/*
 * Checks which graphic Interface.Raycast returns for a screen point when several could be hit.
 * Each test builds canvases through UiFixture, runs a frame, and then raycasts at or near the
 * screen centre. The cases cover sibling order, canvas order and render mode, input receivers,
 * canvas groups, clipping and disabled objects. Some tests also compare the canvas list or the
 * draw list, so that what is drawn and what is hit stay in step.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    // Screen 1080 x 1920 at scale 1: canvas units are pixels, the canvas centre is (540, 960).
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Later_sibling_is_on_top_and_raycast_targets_can_be_switched_off()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var first = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "First", Vector2.Zero, new Vector2(200, 200)));
        var second = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Second", new Vector2(50, 0), new Vector2(200, 200)));
        ui.Frame();

        // First spans x 440 to 640 and Second 490 to 690, so the centre at 540 lies in both. The
        // next two points, x 460 and x 840, lie in First alone and in neither.
        Assert.Same(second, ui.World.Interface.Raycast(Centre));
        Assert.Same(first, ui.World.Interface.Raycast(Centre + new Vector2(-80, 0)));
        Assert.Null(ui.World.Interface.Raycast(Centre + new Vector2(300, 0)));

        second.RaycastTarget = false;
        ui.Frame();
        Assert.Same(first, ui.World.Interface.Raycast(Centre));
    }

    [Fact]
    public void Higher_sort_order_wins_whatever_the_creation_order()
    {
        var ui = new UiFixture();
        // The canvas meant to win is created first, so creation order alone would put Bottom above
        // it.
        var top = ui.Canvas("Top", sortOrder: 5);
        var bottom = ui.Canvas("Bottom", sortOrder: 1);
        var onTop = UiFixture.With<Image>(UiFixture.Rect(top.Transform, "A", Vector2.Zero, new Vector2(100, 100)));
        UiFixture.With<Image>(UiFixture.Rect(bottom.Transform, "B", Vector2.Zero, new Vector2(100, 100)));
        ui.Frame();

        Assert.Same(onTop, ui.World.Interface.Raycast(Centre));
        Assert.Equal(["Bottom", "Top"], ui.World.Interface.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void Overlay_canvases_are_above_camera_canvases_whatever_their_sort_order()
    {
        var ui = new UiFixture();
        var cameraCanvas = ui.Canvas("World UI", sortOrder: 100);
        // Camera mode must outweigh the sort orders: 100 against -5 would otherwise put this
        // canvas in front.
        cameraCanvas.RenderMode = CanvasRenderMode.Camera;
        var overlay = ui.Canvas("Overlay", sortOrder: -5);
        UiFixture.With<Image>(UiFixture.Rect(cameraCanvas.Transform, "Behind", Vector2.Zero, new Vector2(100, 100)));
        var front = UiFixture.With<Image>(UiFixture.Rect(overlay.Transform, "Front", Vector2.Zero, new Vector2(100, 100)));
        ui.Frame();

        Assert.Same(front, ui.World.Interface.Raycast(Centre));
        Assert.Equal(["World UI", "Overlay"], ui.World.Interface.Canvases.Select(c => c.Name));
    }

    [Fact]
    public void Canvas_without_input_receiver_lets_the_pointer_through()
    {
        var ui = new UiFixture();
        var overlay = ui.Canvas("Overlay", sortOrder: 10, receiver: false);
        var below = ui.Canvas("Below");
        // The cover fills the screen on the higher canvas, so the target can be reached only if
        // the whole canvas is skipped for lacking a receiver.
        UiFixture.With<Image>(UiFixture.Rect(overlay.Transform, "Cover", Vector2.Zero, new Vector2(1080, 1920)));
        var target = UiFixture.With<Image>(UiFixture.Rect(below.Transform, "Target", Vector2.Zero, new Vector2(100, 100)));
        ui.Frame();

        Assert.Same(target, ui.World.Interface.Raycast(Centre));
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_the_pointer_through_its_subtree()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var under = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Under", Vector2.Zero, new Vector2(300, 300)));
        var panel = UiFixture.Rect(canvas.Transform, "Panel", Vector2.Zero, new Vector2(300, 300));
        UiFixture.With<Image>(panel);
        UiFixture.With<Image>(UiFixture.Rect(panel, "Child", Vector2.Zero, new Vector2(100, 100)));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on Panel, so it has to let the pointer through both Panel's own image and
        // Child. Both lie over Under at the centre.
        group.BlocksRaycasts = false;
        ui.Frame();

        Assert.Same(under, ui.World.Interface.Raycast(Centre));
    }

    [Fact]
    public void Items_clipped_outside_the_viewport_take_no_clicks()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var viewport = UiFixture.Rect(canvas.Transform, "Viewport", Vector2.Zero, new Vector2(400, 200));
        viewport.SceneObject.AddComponent<RectClip>();
        var background = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Background", new Vector2(0, 300), new Vector2(400, 200)));
        // Background was created after the viewport and would lie above it. Moving it to index 0
        // puts it underneath, so a hit on it in the shared area can come only from the item being
        // clipped.
        background.Transform.SetSiblingIndex(0);
        // The item hangs out of the viewport's top edge, over the background.
        var item = UiFixture.With<Image>(UiFixture.Rect(viewport, "Item", new Vector2(0, 150), new Vector2(400, 300)));
        var clicks = 0;
        item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Frame();

        // The viewport spans y 860 to 1060, the item 960 to 1260 and the background 1160 to 1360.
        // The point at y 1010 is inside viewport and item; the one at y 1210 is inside item and
        // background but above the viewport.
        Assert.Same(item, ui.World.Interface.Raycast(Centre + new Vector2(0, 50)));
        Assert.Same(background, ui.World.Interface.Raycast(Centre + new Vector2(0, 250)));
        ui.Click(Centre + new Vector2(0, 250));
        Assert.Equal(0, clicks);
        // The click inside the viewport shows that the button does respond, so the zero count
        // before it is due to clipping.
        ui.Click(Centre + new Vector2(0, 50));
        Assert.Equal(1, clicks);
        // The drawing is clipped too.
        var itemCommand = ui.World.Interface.DrawList.Commands.ToArray().Single(c => c.HasClip);
        // The clip is the viewport's own area: its left edge is 540 - 200 = 340 and its bottom
        // edge is 960 - 100 = 860.
        Assert.Equal(new Engine.Mathematics.Rect(340, 860, 400, 200), itemCommand.Clip);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_hit()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var image = UiFixture.With<Image>(UiFixture.Rect(canvas.Transform, "Image", Vector2.Zero, new Vector2(100, 100)));
        image.Enabled = false;
        ui.Frame();
        Assert.Null(ui.World.Interface.Raycast(Centre));
        // The image is enabled again before its object is deactivated, so the second null result
        // depends on the inactive object alone.
        image.Enabled = true;
        image.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Null(ui.World.Interface.Raycast(Centre));
    }
}
