/*
 * Checks that RecyclingListView and RecyclingGridView make only the items in view and use them
 * again. Make builds the view and its templates, and each test then adds a list or grid and passes
 * a provider callback, which usually calls NewListViewItem. Tests record the indices asked for, or
 * collect the returned items in a set, whose count shows how many distinct objects were made.
 * Scrolling is imitated by setting the content's AnchoredPosition directly.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

public class RecyclingViewTests
{
    /// <summary>A 400 x 300 view whose content holds an inactive 400 x 100 template "Row" (and a 50 x 50 "Cell").</summary>
    private static (UiFixture Ui, RectTransform View, RectTransform Content) Make()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var view = UiFixture.Rect(canvas.Transform, "View", Vector2.Zero, new Vector2(400, 300));
        var content = UiFixture.Rect(view, "Content", Vector2.Zero, new Vector2(400, 0));
        // The content hangs from the view's top edge with its pivot at the top. Scrolling towards
        // later items therefore raises its anchored Y, while the items inside it sit at negative
        // Y.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the view, so a zero width delta means the full 400 units. The
        // height starts at zero and is set by the list.
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        foreach (var (name, size) in new[] { ("Row", new Vector2(400, 100)), ("Cell", new Vector2(50, 50)) })
        {
            var template = UiFixture.Rect(content, name, Vector2.Zero, size);
            UiFixture.With<Image>(template);
            template.SceneObject.SetActive(false);
        }
        return (ui, view, content);
    }

    /// <summary>
    /// With the default values, row i starts 5 + 110 * i units below the content's top: a row
    /// height of 100 plus a spacing of 10.
    /// </summary>
    private static RecyclingListView List(RectTransform view, RectTransform content, float spacing = 10, float start = 5)
    {
        var list = view.SceneObject.AddComponent<RecyclingListView>();
        list.Content = content;
        list.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Row", Spacing = spacing, StartOffset = start });
        return list;
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(50, 3)]
    [InlineData(0, 0)]
    public void A_list_makes_only_the_items_that_fit_the_view(int count, int shown)
    {
        var (_, view, content) = Make();
        var list = List(view, content);
        var asked = new List<int>();

        list.InitListView(count, (l, i) =>
        {
            asked.Add(i);
            return l.NewListViewItem("Row");
        });

        // Rows start at 5, 115, 225 and 335 in a view 300 high, so at most three are made. No
        // frame has run, which means InitListView fills the view itself.
        Assert.Equal(shown, list.ShownItems.Count);
        Assert.Equal(Enumerable.Range(0, shown), asked);
        for (var i = 0; i < shown; i++)
        {
            Assert.Equal(i, list.ShownItems[i].ItemIndex);
            Assert.Equal(new Vector2(0, -(5 + 110 * i)), list.ShownItems[i].RectTransform.AnchoredPosition);
            Assert.True(list.ShownItems[i].SceneObject.ActiveSelf);
        }
        // The height counts every item, shown or not, and includes the spacing after the last: 50
        // rows give 5505.
        Assert.Equal(5 + 110 * count, content.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_recycles_items_that_leave_and_reset_returns_to_the_start()
    {
        var (ui, view, content) = Make();
        var list = List(view, content);
        var made = new HashSet<RecyclingItem>();
        list.InitListView(50, (l, i) =>
        {
            var item = l.NewListViewItem("Row")!;
            made.Add(item);
            return item;
        });

        // Row 10 starts at 5 + 110 * 10 = 1105, so it now touches the view's top edge, and row 9,
        // which ends at 1095, has left.
        content.AnchoredPosition = new Vector2(0, 1105);
        ui.Frame();

        Assert.Equal(10, list.ShownItems[0].ItemIndex);
        // Three distinct objects in total mean that rows 10 to 12 were served by the items that
        // showed rows 0 to 2.
        Assert.Equal(3, made.Count);

        list.ResetListView();
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.Equal(0, list.ShownItems[0].ItemIndex);
        Assert.Equal(3, made.Count);
    }

    [Fact]
    public void A_provider_that_gives_no_item_ends_the_list_and_an_unknown_template_gives_none()
    {
        var (_, view, content) = Make();
        var list = List(view, content);

        // The null for index 1 ends the list after one row, although the count is 10 and three
        // rows would fit.
        list.InitListView(10, (l, i) => i < 1 ? l.NewListViewItem("Row") : null);

        Assert.Single(list.ShownItems);
        Assert.Null(list.NewListViewItem("Nothing"));
    }

    [Fact]
    public void Refreshing_asks_the_provider_again_and_changing_the_count_keeps_the_position_when_asked()
    {
        var (_, view, content) = Make();
        var list = List(view, content);
        var calls = 0;
        list.InitListView(5, (l, i) =>
        {
            calls++;
            return l.NewListViewItem("Row");
        });

        list.RefreshAllShownItem();
        // Three of the five rows fit, so there are three calls from the first fill and three from
        // the refresh.
        Assert.Equal(6, calls);

        content.AnchoredPosition = new Vector2(0, 50);
        list.SetListItemCount(1, resetPosition: false);
        // The offset is kept even though one row makes the content shorter than the view. Row 0
        // spans 5 to 105, so it is still partly visible at 50.
        Assert.Equal(50, content.AnchoredPosition.Y);
        Assert.Single(list.ShownItems);
    }

    [Theory]
    [InlineData(3, 10, 10)]
    [InlineData(4, 3, 3)]
    [InlineData(2, 100, 12)]
    public void A_grid_lays_cells_row_by_row_and_makes_the_rows_in_view(int columns, int count, int shown)
    {
        var (_, view, content) = Make();
        var grid = view.SceneObject.AddComponent<RecyclingGridView>();
        grid.Content = content;
        grid.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Cell" });
        grid.ColumnCount = columns;
        grid.ItemSize = new Vector2(60, 40);
        grid.ItemSpacing = new Vector2(5, 10);
        var cells = new List<(int, int, int)>();

        grid.InitGridView(count, (g, i, r, c) =>
        {
            cells.Add((i, r, c));
            return g.NewListViewItem("Cell");
        });

        // Rows are 40 + 10 = 50 units apart. Six rows start within the 300 units of the view, and
        // a seventh would start exactly at its bottom edge and is not made, so two columns show 12
        // cells.
        Assert.Equal(shown, grid.ShownItems.Count);
        Assert.Equal(Enumerable.Range(0, shown).Select(i => (i, i / columns, i % columns)), cells);
        // Three cells in four columns never reach a second row, so there is no cell at index
        // columns + 1 to check.
        if (count <= columns + 1)
            return;
        var item = grid.ShownItems[columns + 1];
        // Index columns + 1 is row 1, column 1: one cell plus spacing to the right, 60 + 5, and
        // one down, 40 + 10.
        Assert.Equal(new Vector2(65, -50), item.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(60, 40), item.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_grid_reuses_recycled_cells_until_they_are_cleared()
    {
        var (_, view, content) = Make();
        var grid = view.SceneObject.AddComponent<RecyclingGridView>();
        grid.Content = content;
        grid.ItemTemplates.Add(new RecyclingItemTemplate { Name = "Cell" });
        grid.ColumnCount = 2;
        var made = new HashSet<RecyclingItem>();
        grid.InitGridView(4, (g, _, _, _) =>
        {
            var item = g.NewListViewItem("Cell")!;
            made.Add(item);
            return item;
        });
        // ItemSize is not set here, so the cell keeps the 50 x 50 size of its template.
        Assert.Equal(new Vector2(50, 50), grid.ShownItems[0].RectTransform.SizeDelta);

        grid.RefreshAllShownItem();
        Assert.Equal(4, made.Count);

        grid.RecycleAllItem();
        Assert.Empty(grid.ShownItems);
        Assert.Equal(4, grid.IdleItemCount);
        grid.ClearAllTmpRecycledItem();
        Assert.Equal(0, grid.IdleItemCount);
        grid.RefreshAllShownItem();
        // Clearing dropped the four idle cells, so this refresh has to make four new ones, which
        // brings the set to eight.
        Assert.Equal(8, made.Count);

        content.AnchoredPosition = new Vector2(0, 30);
        grid.SnapToNearest();
        // An offset of 30 is nearer to the second row, at 50, than to the first, at 0. With two
        // columns that row begins at index 2.
        Assert.Equal(2, grid.SnapIndex);
        grid.ClearSnapData();
        // An index of -1 means that no snap target is set.
        Assert.Equal(-1, grid.SnapIndex);
    }
}
