/*
 * Drives buttons, toggles and sliders with injected pointer events, as a player would. Each test
 * builds a fixture with a canvas and widgets and steps a frame so that the hit list is current.
 * Down, Move and Up then inject one event each and step another frame. The outcome is read from
 * counters or lists filled by code listeners, and from the widgets' own state.
 */
using System.Numerics;
using Engine.Logging;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetBehaviourTests
{
    /// <summary>
    /// The middle of the fixture's default screen. Pointer helpers take screen positions while Rect
    /// takes offsets from the parent's centre, so a rectangle at Vector2.Zero under the canvas lies
    /// here.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// No target graphic is assigned, yet the tint test sees this image change, so the button works
    /// on the graphic of its own object. The closing frame is needed before any pointer event can
    /// hit the button.
    /// </summary>
    private static (UiFixture Ui, Button Button, Image Image) MakeButton()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Rect(canvas.Transform, "Button", Vector2.Zero, new Vector2(200, 100));
        var image = UiFixture.With<Image>(rt);
        var button = rt.SceneObject.AddComponent<Button>();
        ui.Frame();
        return (ui, button, image);
    }

    /// <summary>
    /// The button reaches 100 units to either side of its centre, so a step of 300 lands clear of
    /// it. The counter runs on through the whole test, which makes each expected number a running
    /// total.
    /// </summary>
    [Fact]
    public void Button_clicks_on_press_and_release_over_it_only()
    {
        var (ui, button, _) = MakeButton();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(Centre);
        Assert.Equal(1, clicks);

        // Pressed outside, released inside: no click.
        ui.Down(Centre + new Vector2(300, 0));
        ui.Up(Centre);
        Assert.Equal(1, clicks);

        // Pressed inside, released outside: no click.
        ui.Down(Centre);
        ui.Up(Centre + new Vector2(300, 0));
        Assert.Equal(1, clicks);

        // Down and up within one frame still click.
        ui.World.Input.Inject(Engine.Input.InputEvent.PointerDown(Centre));
        ui.World.Input.Inject(Engine.Input.InputEvent.PointerUp(Centre));
        // Click would step a frame between the two events. Here both are queued first and handled
        // in a single step.
        ui.Frame();
        Assert.Equal(2, clicks);

        button.OnClick.RemoveAllListeners();
        ui.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Button_tints_its_graphic_for_hover_press_and_disabled()
    {
        var (ui, button, image) = MakeButton();
        // The colours are given in the order normal, highlighted, pressed, disabled, and the
        // checks below go through them in that order.
        button.Colors = new ColorBlock(Mathematics.Color.White, Mathematics.Color.Green, Mathematics.Color.Red, Mathematics.Color.Grey);
        Assert.Equal(Mathematics.Color.White, image.Tint);
        ui.Move(Centre);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(Mathematics.Color.Green, image.Tint);
        ui.Down(Centre);
        Assert.Equal(Mathematics.Color.Red, image.Tint);
        ui.Up(Centre);
        ui.Move(Centre + new Vector2(400, 0));
        Assert.Equal(Mathematics.Color.White, image.Tint);

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The tint is checked with no frame in between, so the setter itself has to apply the
        // disabled colour.
        button.Interactable = false;
        Assert.Equal(Mathematics.Color.Grey, image.Tint);
        ui.Click(Centre);
        Assert.Equal(0, clicks);

        // A canvas group above can switch it off as well.
        button.Interactable = true;
        // The button's own flag is true again, so the Disabled state can come only from the group
        // on the parent.
        button.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var (ui, button, _) = MakeButton();
        var logged = new List<LogMessage>();
        ui.World.Console.MessageReceived += logged.Add;
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the event carries
        // on after an exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran = true);
        ui.Click(Centre);
        Assert.True(ran);
        Assert.Contains(logged, m => m.Category == LogCategory.Exception);
    }

    [Fact]
    public void Dragging_off_a_press_cancels_the_click()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var area = UiFixture.Rect(canvas.Transform, "Scroll", Vector2.Zero, new Vector2(600, 600));
        UiFixture.With<Image>(area);
        area.SceneObject.AddComponent<ScrollView>();
        var rt = UiFixture.Rect(area, "Button", Vector2.Zero, new Vector2(200, 100));
        UiFixture.With<Image>(rt);
        var clicks = 0;
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Frame();
        ui.Down(Centre);
        // A move of 30 stays within the button, whose edge is 50 units from its centre. The
        // release is therefore still over it, and the click is lost because the scroll view above
        // took the drag.
        ui.Move(Centre + new Vector2(0, 30));
        ui.Up(Centre + new Vector2(0, 30));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Gives x offsets of -300, 0 and 300, so T1 lies under Centre and T0 is the one that
            // starts on.
            var rt = UiFixture.Rect(canvas.Transform, $"T{i}", new Vector2(-300 + i * 300, 0), new Vector2(200, 100));
            UiFixture.With<Image>(rt);
            var mark = UiFixture.With<Image>(UiFixture.Rect(rt, "Mark", Vector2.Zero, new Vector2(50, 50)));
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.Checkmark = mark;
            // The starting state is set silently and before the group is joined, so neither a
            // notification nor the group's rule interferes with the set-up.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            // A for loop shares one i between all passes, so a listener that captured it would
            // report T3 for every toggle. The local name keeps each its own.
            var name = $"T{i}";
            toggle.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles.Add(toggle);
        }
        ui.Frame();

        ui.Click(Centre);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Sorted before comparing, so the test does not depend on which of the two toggles reports
        // first.
        Assert.Equal(["T0=False", "T1=True"], changes.Order());
        Assert.False(toggles[0].Checkmark!.Enabled);
        Assert.True(toggles[1].Checkmark!.Enabled);

        // Clicking the one that is on does not switch it off.
        ui.Click(Centre);
        Assert.True(toggles[1].IsOn);

        // With this allowed, a click on the toggle that is on switches it off and leaves the group
        // with none.
        group.AllowSwitchOff = true;
        ui.Click(Centre);
        Assert.False(group.AnyTogglesOn());
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.75f, 75f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f, 25f)]
    public void Slider_follows_press_and_drag(SliderDirection direction, float along, float expected)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var rt = UiFixture.Rect(canvas.Transform, "Slider", Vector2.Zero, new Vector2(400, 40));
        UiFixture.With<Image>(rt);
        var fill = UiFixture.Rect(rt, "Fill", Vector2.Zero, Vector2.Zero);
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame();

        // The slider is 400 wide, so its left end is at 340 and a press at 0.75 lands at 640. That
        // gives 75 of 100 from the left, or 25 when the direction is reversed.
        var left = Centre.X - 200;
        ui.Down(new Vector2(left + 400 * along, Centre.Y));
        Assert.Equal(expected, slider.Value);
        // Dragging past the end clamps.
        ui.Move(new Vector2(left + 900, Centre.Y));
        ui.Up(new Vector2(left + 900, Centre.Y));
        Assert.Equal(direction == SliderDirection.LeftToRight ? 100f : 0f, slider.Value);
        // The press and the move each change the value once. The release happens where the move
        // ended, so it must not notify again.
        Assert.Equal(2, values.Count);
        // The fill shows the value through its anchors: their distance is the filled share of the
        // slider, full at 100 and nothing at 0.
        Assert.Equal(direction == SliderDirection.LeftToRight ? 1f : 0f, fill.AnchorMax.X - fill.AnchorMin.X, 3);
    }
}
