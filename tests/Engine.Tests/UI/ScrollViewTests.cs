/*
 * Checks how ScrollView moves its content by dragging, inertia, elastic return, the wheel and the
 * normalized position. Make builds a vertical view with 1600 units of travel, and Drag imitates a
 * press, several moves and a release. The last test builds its own horizontal view, where the
 * content's offset runs negative instead of positive. Tests that expect exact offsets after a drag
 * turn Inertia off, since a released view would otherwise go on gliding.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A 400 x 400 view over 400 x 2000 content, top-aligned; 1 canvas unit = 1 pixel.</summary>
    private static (UiFixture Ui, ScrollView View, RectTransform Content) Make(ScrollMovement movement = ScrollMovement.Clamped)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var viewRt = UiFixture.Rect(canvas.Transform, "View", Vector2.Zero, new Vector2(400, 400));
        UiFixture.With<Image>(viewRt);
        viewRt.SceneObject.AddComponent<RectClip>();
        var content = UiFixture.Rect(viewRt, "Content", Vector2.Zero, new Vector2(400, 2000));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With anchors and pivot at the top, an anchored Y of 0 shows the start of the content and
        // 2000 - 400 = 1600 shows its end.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        content.AnchoredPosition = Vector2.Zero;
        var view = viewRt.SceneObject.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.MovementType = movement;
        ui.Frame();
        return (ui, view, content);
    }

    /// <summary>
    /// Moves in equal steps and releases at the last point: a dy of 300 in four steps passes 75,
    /// 150, 225 and 300. A positive dy drags upwards, towards later content.
    /// </summary>
    private static void Drag(UiFixture ui, float dy, int steps = 4)
    {
        ui.Down(Centre);
        for (var i = 1; i <= steps; i++)
            ui.Move(Centre + new Vector2(0, dy * i / steps));
        ui.Up(Centre + new Vector2(0, dy));
    }

    [Fact]
    public void Drag_moves_the_content_with_the_pointer_and_stops_at_the_edges()
    {
        var (ui, view, content) = Make();
        view.Inertia = false;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        Drag(ui, 300);
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        // The normalized position is 1 at the top and 0 at the bottom, so 300 of 1600 units gives
        // 0.8125.
        Assert.Equal(1 - 300f / 1600f, view.VerticalNormalizedPosition, 3);

        // Past the top edge (dragging down) it stays clamped.
        Drag(ui, -900);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Released_content_glides_and_slows_down_then_stops()
    {
        var (ui, view, content) = Make();
        Drag(ui, 200, steps: 4);
        var atRelease = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            ui.Frame();
            speeds.Add(view.Velocity.Y);
        }
        Assert.True(content.AnchoredPosition.Y > atRelease);
        // Equal neighbours are allowed because the speed may already have reached zero within the
        // 30 frames.
        for (var i = 1; i < speeds.Count; i++)
            Assert.True(speeds[i] <= speeds[i - 1]);
        ui.World.Step(600, 1f / 60f);
        // Ten seconds of steps must bring the velocity to exactly zero, not just to a small
        // remainder.
        Assert.Equal(0f, view.Velocity.Y);

        Drag(ui, 150);
        // This drag would leave the content gliding, so an unchanged offset after the next frame
        // shows that the glide was cancelled.
        view.StopMovement();
        var stopped = content.AnchoredPosition.Y;
        ui.Frame();
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_springs_back()
    {
        var (ui, view, content) = Make(ScrollMovement.Elastic);
        // Inertia is off, so the return to the edge has to come from the elastic movement alone.
        view.Inertia = false;
        Drag(ui, -200);
        Assert.True(content.AnchoredPosition.Y < 0);
        // Resistance: pulled less far than the pointer went.
        Assert.True(content.AnchoredPosition.Y > -200);
        ui.World.Step(120, 1f / 60f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity_and_normalized_position_can_be_set()
    {
        var (ui, view, content) = Make();
        view.ScrollSensitivity = 50;
        ui.Move(Centre);
        ui.World.Input.Inject(InputEvent.WheelMoved(-2));
        ui.Frame();
        // A wheel value of -2 at sensitivity 50 moves the content 100 units towards its end. The
        // later +5 would lead to 100 - 250 = -150 and is clamped to 0.
        Assert.Equal(100f, content.AnchoredPosition.Y, 2);
        ui.World.Input.Inject(InputEvent.WheelMoved(5));
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        view.VerticalNormalizedPosition = 0f;
        // The setter moves the content at once, with no frame in between: 0 is the bottom at 1600,
        // and 0.5 is halfway at 800.
        Assert.Equal(1600f, content.AnchoredPosition.Y, 2);
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Horizontal_view_drags_sideways_and_takes_the_wheel_sideways()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var viewRt = UiFixture.Rect(canvas.Transform, "View", Vector2.Zero, new Vector2(400, 200));
        UiFixture.With<Image>(viewRt);
        var content = UiFixture.Rect(viewRt, "Content", Vector2.Zero, new Vector2(1400, 200));
        content.AnchorMin = new Vector2(0, 0.5f);
        content.AnchorMax = new Vector2(0, 0.5f);
        // With a left anchor and pivot, X is 0 at the start and falls to 400 - 1400 = -1000 at the
        // end.
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var view = viewRt.SceneObject.AddComponent<ScrollView>();
        view.Content = content;
        view.Vertical = false;
        view.Inertia = false;
        view.MovementType = ScrollMovement.Clamped;
        view.ScrollSensitivity = 100;
        ui.Frame();
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);

        ui.Down(Centre);
        ui.Move(Centre + new Vector2(-150, 40));
        ui.Move(Centre + new Vector2(-300, 80));
        ui.Up(Centre + new Vector2(-300, 80));
        // The pointer also moved 80 units vertically, but Vertical is off, so Y stays 0. The 300
        // units covered out of 1000 give the normalized 0.3.
        Assert.Equal(new Vector2(-300, 0), content.AnchoredPosition);
        Assert.Equal(0.3f, view.HorizontalNormalizedPosition, 3);

        ui.Move(Centre);
        ui.World.Input.Inject(InputEvent.WheelMoved(-2));
        ui.Frame();
        // Two notches at sensitivity 100 take the content from -300 to -500. A negative wheel
        // value lowers X here, whereas in a vertical view it raises Y; both lead towards the end.
        Assert.Equal(-500f, content.AnchoredPosition.X, 2);
        ui.World.Input.Inject(InputEvent.WheelMoved(-20));
        ui.Frame();
        // Twenty more notches would reach -2500, so the offset is held at the end of the travel.
        Assert.Equal(-1000f, content.AnchoredPosition.X, 2);
    }
}
