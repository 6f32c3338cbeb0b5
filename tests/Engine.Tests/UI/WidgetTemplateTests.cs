/*
 * Takes one screen with many widget kinds through the text form and checks that its settings and
 * references come back. A detached tree is built, written to JSON with a console that collects
 * messages, read into a second tree, placed and stepped one frame. The checks then compare plain
 * values with what was set, and references by identity with the objects of the second tree.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Objects;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Screens are built once and copied from templates (and read back from their text form): the widgets' state must survive.</summary>
public class WidgetTemplateTests
{
    [Fact]
    public void Widgets_keep_their_state_through_the_text_form_and_copies()
    {
        var ui = new UiFixture();
        var root = SceneObject.CreateDetached(ui.World, "Screen");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 7;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        root.AddComponent<InputReceiver>();

        var buttonObj = SceneObject.CreateDetached(ui.World, "Button", rectTransform: true);
        buttonObj.Transform.SetParent(root.Transform, false);
        var image = buttonObj.AddComponent<Image>();
        image.Color = Mathematics.Color.Red;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        var button = buttonObj.AddComponent<Button>();
        button.Interactable = false;
        button.Colors = new ColorBlock(Mathematics.Color.White, Mathematics.Color.Green, Mathematics.Color.Blue, Mathematics.Color.Black);
        // A reference to a component on the same object. Further down, FillRect and Content point
        // at other objects, and Group at a component on the root, so each kind of link is covered.
        button.TargetGraphic = image;

        var textObj = SceneObject.CreateDetached(ui.World, "Text", rectTransform: true);
        textObj.Transform.SetParent(buttonObj.Transform, false);
        var text = textObj.AddComponent<Text>();
        text.Content = "开始\nPlay";
        text.FontSize = 52;
        text.Alignment = TextAnchor.LowerRight;

        var sliderObj = SceneObject.CreateDetached(ui.World, "Slider", rectTransform: true);
        sliderObj.Transform.SetParent(root.Transform, false);
        var slider = sliderObj.AddComponent<Slider>();
        // The maximum is raised before the value is set, so that 4 lies within the range at that
        // moment.
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(4);
        // The target hangs below the button, in another branch than the slider, so the link has to
        // be found across the tree and not just among the slider's children.
        slider.FillRect = (RectTransform)textObj.Transform;

        var toggle = sliderObj.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        var group = root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        toggle.Group = group;

        var scroll = root.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Content = (RectTransform)sliderObj.Transform;

        // A console of its own collects only what this write reports. Errors and exceptions fail
        // the test, while lesser messages are let through.
        var console = new EngineConsole();
        var warnings = new List<LogMessage>();
        console.MessageReceived += warnings.Add;
        var json = TemplateText.WriteTemplate(root, console);
        Assert.DoesNotContain(warnings, w => w.Category is LogCategory.Error or LogCategory.Exception);

        var copy = TemplateText.ReadTemplate(ui.World, json);
        ui.World.Place(copy);
        // The checks come after a frame, so the state also has to survive the widgets' first
        // update and layout.
        ui.Frame();

        Assert.Equal(7, copy.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(0.5f, copy.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        var copyButton = copy.Transform.Find("Button")!.SceneObject;
        var copyImage = copyButton.GetComponent<Image>()!;
        Assert.Equal((Mathematics.Color.Red, ImageType.Filled, 0.25f), (copyImage.Color, copyImage.Type, copyImage.FillAmount));
        var b = copyButton.GetComponent<Button>()!;
        Assert.False(b.Interactable);
        Assert.Equal(Mathematics.Color.Black, b.Colors.Disabled);
        // Compared with the copy's own image: a reference that still led to the source tree would
        // fail, although its values are equal.
        Assert.Same(copyImage, b.TargetGraphic);
        var t = copy.Transform.Find("Button/Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("开始\nPlay", 52f, TextAnchor.LowerRight), (t.Content, t.FontSize, t.Alignment));
        var s = copy.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal((10f, true, 4f), (s.MaxValue, s.WholeNumbers, s.Value));
        // Again by identity, since the fill must be the text inside the copy. The same holds for
        // the group and the scroll content below.
        Assert.Same(t.Transform, s.FillRect);
        var tg = copy.Transform.Find("Slider")!.SceneObject.GetComponent<Toggle>()!;
        Assert.True(tg.IsOn);
        Assert.Same(copy.GetComponent<ToggleGroup>(), tg.Group);
        Assert.True(tg.Group!.AllowSwitchOff);
        var sv = copy.GetComponent<ScrollView>()!;
        Assert.Equal((false, ScrollMovement.Clamped), (sv.Horizontal, sv.MovementType));
        Assert.Same(s.Transform, sv.Content);
        _ = Vector2.Zero;
    }
}
