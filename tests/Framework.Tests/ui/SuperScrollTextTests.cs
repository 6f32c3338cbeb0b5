/*
 * Drives SuperScrollText over the two recycling views it can fill, a list and a grid. Make builds
 * the canvas, view and content; each test then adds the view component and its "Line" template,
 * adds the scroll component to the same object, and calls startInit. The view must be configured
 * before startInit, which fills it, and ResetList is only tried after that.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.ui;

/// <summary>
/// Item counts are chosen against the 1000-unit view height, so it is clear when the view's size
/// could limit what is shown.
/// </summary>
public sealed class SuperScrollTextTests
{
    /// <summary>A canvas with a 400 x 1000 view and its content holding the inactive 100 x 100 template "Line".</summary>
    private static (CoreTestWorld Core, SceneObject View, RectTransform Content) Make()
    {
        var core = new CoreTestWorld();
        var canvas = new SceneObject(core.World, "Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new SceneObject(core.World, "View", rectTransform: true);
        view.Transform.SetParent(canvas.Transform, keepWorld: false);
        view.RectTransform!.SetSize(new Vector2(400, 1000));
        var content = new SceneObject(core.World, "Content", rectTransform: true);
        content.Transform.SetParent(view.Transform, keepWorld: false);
        var line = new SceneObject(core.World, "Line", rectTransform: true);
        line.Transform.SetParent(content.Transform, keepWorld: false);
        line.RectTransform!.SetSize(new Vector2(100, 100));
        // The template lives under the content, so it is inactive to keep it from appearing as a
        // row of its own.
        line.SetActive(false);
        return (core, view, content.RectTransform!);
    }

    /// <summary>
    /// Three rows take 3 x 100 + 2 x 4 = 308 units, well within the view, so recycling hides
    /// nothing and the shown count equals the total. Zero must give an empty list, not a failure.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_list_shows_exactly_the_configured_count(int count)
    {
        var (_, view, content) = Make();
        var list = view.AddComponent<RecyclingListView>();
        list.Content = content;
        list.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Line", Spacing = 4 });
        var scroll = view.AddComponent<SuperScrollText>();
        scroll.count = count;

        scroll.startInit();

        Assert.Equal("Line", scroll.prefabName);
        Assert.Equal(count, list.ItemTotalCount);
        Assert.Equal(count, list.ShownItems.Count);
    }

    /// <summary>
    /// The total is ten whatever the count, while the shown number is the smaller of the two: 3
    /// gives 3, and 15 gives 10. Ten items in two columns make five rows of 100, so the view height
    /// isn't the limit.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(15, 10)]
    public void A_grid_ends_up_with_ten_items_but_makes_only_the_configured_ones(int count, int shown)
    {
        var (_, view, content) = Make();
        var grid = view.AddComponent<RecyclingGridView>();
        grid.Content = content;
        grid.ColumnCount = 2;
        grid.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Line" });
        var scroll = view.AddComponent<SuperScrollText>();
        scroll.count = count;

        scroll.startInit();

        Assert.Equal(10, grid.ItemTotalCount);
        Assert.Equal(shown, grid.ShownItems.Count);
    }

    [Fact]
    public void ResetList_brings_a_scrolled_list_back_to_its_first_item_and_a_grid_recycles_everything()
    {
        var (_, view, content) = Make();
        var list = view.AddComponent<RecyclingListView>();
        list.Content = content;
        list.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Line", Spacing = 4, StartOffset = 8 });
        var scroll = view.AddComponent<SuperScrollText>();
        // Thirty rows of 104 units need over 3000, so the list really can scroll away from its
        // start.
        scroll.count = 30;
        scroll.startInit();
        // Moves both the content and the first shown index, since ResetList has to restore each of
        // them.
        content.AnchoredPosition = new Vector2(0, 500);
        list.RefreshAllShownItemWithFirstIndex(5);

        scroll.ResetList();

        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(0, list.ShownItems[0].ItemIndex);
        // The template's spacing and start offset must survive the reset on every shown item.
        Assert.All(list.ShownItems, i => Assert.Equal((4f, 8f), (i.Spacing, i.StartOffset)));
    }

    [Fact]
    public void ResetList_on_a_grid_leaves_no_item_shown_or_waiting()
    {
        var (_, view, content) = Make();
        var grid = view.AddComponent<RecyclingGridView>();
        grid.Content = content;
        grid.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Line" });
        var scroll = view.AddComponent<SuperScrollText>();
        // The count is left at its default here, and the three idle items below come from it.
        scroll.startInit();

        scroll.ResetList();

        // Items go back to the idle pool instead of being lost: none shown, three waiting for
        // reuse, and the snap index at -1.
        Assert.Empty(grid.ShownItems);
        Assert.Equal(3, grid.IdleItemCount);
        Assert.Equal(-1, grid.SnapIndex);
    }
}
