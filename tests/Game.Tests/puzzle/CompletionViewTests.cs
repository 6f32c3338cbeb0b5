/*
 * Checks how the completion panel switches between the result and the bare picture. SeePicture
 * hides the box and the button and shows the hint; switching the panel off and on undoes this, so
 * each completion opens on the result.
 */
using Engine;
using Engine.Objects;
using Engine.UI;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class CompletionViewTests
{
    [Fact]
    public void Seeing_the_picture_puts_the_result_aside_and_opening_the_panel_again_brings_it_back()
    {
        var world = new World();
        var panel = new SceneObject(world, "panelComplete", rectTransform: true);
        var shade = panel.AddComponent<Image>();
        shade.Color = new Engine.Mathematics.Color(0f, 0f, 0f, 0.35f);
        // Hidden until the puzzle is complete, as in the scene.
        panel.SetActive(false);
        // Added while the panel is inactive, so its fields can be filled before it is first
        // enabled.
        var view = panel.AddComponent<CompletionView>();
        SceneObject Child(string name)
        {
            var child = new SceneObject(world, name, rectTransform: true);
            child.Transform.SetParent(panel.Transform, keepWorld: false);
            return child;
        }
        (view.shade, view.box, view.hint, view.seeButton) = (shade, Child("Box"), Child("Hint"), Child("SeePicture"));
        // Turned on beforehand so the check below proves that opening the panel hides it.
        view.hint.SetActive(true);
        panel.SetActive(true);
        world.Step(1f / 60f);
        Assert.Equal((true, false, true), (view.box.ActiveSelf, view.hint.ActiveSelf, view.seeButton.ActiveSelf));

        view.SeePicture();
        Assert.True(view.PictureShown);
        Assert.Equal((false, true, false), (view.box.ActiveSelf, view.hint.ActiveSelf, view.seeButton.ActiveSelf));
        // The shade stays hit (a tap brings the result back) but no longer darkens the picture.
        Assert.True(shade.Color.A < 0.01f);

        // The shade must return to exactly 0.35, so the view has to keep the alpha it had before
        // SeePicture cleared it.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(view.PictureShown);
        Assert.Equal(0.35f, shade.Color.A);
    }
}
