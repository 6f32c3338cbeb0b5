/*
 * Checks the order of the world's canvas list when one canvas is nested in another. Inner
 * overrides sorting or not, one frame runs, and then the list and the draw count are compared.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasSortingTests
{
    [Theory]
    [InlineData(true, 5, new[] { "Outer", "Middle", "Inner" })]
    [InlineData(true, -1, new[] { "Inner", "Outer", "Middle" })]
    [InlineData(false, 5, new[] { "Outer", "Middle" })]
    public void A_nested_canvas_that_overrides_sorting_is_ordered_on_its_own(bool overrideSorting, int order, string[] expected)
    {
        var ui = new UiFixture();
        var outer = ui.Canvas("Outer", sortOrder: 0);
        ui.Canvas("Middle", sortOrder: 3);
        var rt = UiFixture.Rect(outer.Transform, "Inner", Vector2.Zero, new Vector2(100, 100));
        var inner = rt.SceneObject.AddComponent<Canvas>();
        inner.OverrideSorting = overrideSorting;
        inner.SortOrder = order;
        UiFixture.With<Image>(rt);

        ui.Frame();

        // With override on, order 5 puts Inner after Middle's 3 and -1 puts it before Outer's 0;
        // with it off, Inner has no entry.
        Assert.Equal(expected, ui.World.Interface.Canvases.Select(c => c.Name));
        // Drawn once either way: by itself, or as part of the outer canvas.
        Assert.Equal(1, ui.World.Interface.DrawList.Count);
    }
}
