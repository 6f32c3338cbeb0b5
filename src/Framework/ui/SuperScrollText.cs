/*
 * Fills a recycling list or grid with copies of its first item template. OnCreate only looks the
 * views up; items appear once startInit gives the view a count and a callback. The view calls back
 * with an index, and the callback builds the item from prefabName, so that name is set before the
 * view is initialised. If both views exist, the list is used and the grid is left alone.
 */
using Engine.Objects;
using Engine.UI;

namespace GRELK;

/// <summary>Sets up the recycling list (or, without one, the grid) on its object with a fixed number of items from its first template.</summary>
public sealed class SuperScrollText : Behaviour
{
    /// <summary>The item count a grid is given once set up.</summary>
    public const int GridItemCount = 10;

    public int mCount = 3;

    [Engine.Templates.TemplateIgnore]
    public RecyclingListView? view;

    [Engine.Templates.TemplateIgnore]
    public RecyclingGridView? view1;

    [Engine.Templates.TemplateIgnore]
    public string prefabName = "";

    /// <summary>
    /// Setting this only stores the number: after startInit it moves the callbacks' upper bound,
    /// but the view keeps the count it was given.
    /// </summary>
    public int count
    {
        get => mCount;
        set
        {
            if (mCount != value)
                mCount = value;
        }
    }

    protected override void OnCreate()
    {
        view = GetComponent<RecyclingListView>();
        view1 = GetComponent<RecyclingGridView>();
    }

    public void startInit()
    {
        // Covers a call that comes before OnCreate has filled the fields.
        view ??= GetComponent<RecyclingListView>();
        view1 ??= GetComponent<RecyclingGridView>();
        if (view is not null)
        {
            prefabName = view.ItemTemplates.Count > 0 ? view.ItemTemplates[0].Name : "";
            view.InitListView(mCount, OnGetItemByIndex);
            return;
        }
        if (view1 is null)
            return;
        prefabName = view1.ItemTemplates.Count > 0 ? view1.ItemTemplates[0].Name : "";
        view1.InitGridView(mCount, OnGetItemByRowColumn);
        view1.SetListItemCount(GridItemCount, resetPosition: true);
        view1.RefreshAllShownItem();
    }

    // Indices run from 0 to mCount - 1; anything else has no item.
    private RecyclingItem? OnGetItemByIndex(RecyclingListView list, int index) =>
        index < 0 || index >= mCount ? null : list.NewListViewItem(prefabName);

    /// <summary>
    /// The bound is mCount, not GridItemCount: with mCount 3, indices 3 to 9 return null.
    /// </summary>
    private RecyclingItem? OnGetItemByRowColumn(RecyclingGridView grid, int index, int row, int column) =>
        index < 0 || index >= mCount ? null : grid.NewListViewItem(prefabName);

    public void ResetList()
    {
        if (view is not null)
        {
            // Items already shown hold their own spacing and offset, so the first template's
            // current values are copied to them before the refresh.
            if (view.ItemTemplates.Count > 0)
            {
                var first = view.ItemTemplates[0];
                foreach (var item in view.ShownItems)
                {
                    item.Spacing = first.Spacing;
                    item.StartOffset = first.StartOffset;
                }
            }
            view.RefreshAllShownItemWithFirstIndex(0);
            view.ResetListView();
            return;
        }
        if (view1 is null)
            return;
        view1.ItemSize = view1.ItemSize;
        view1.ItemSpacing = view1.ItemSpacing;
        view1.ClearSnapData();
        view1.ClearAllTmpRecycledItem();
        view1.RecycleAllItem();
        view1.UpdateAllGridSetting();
        view1.UpdateAllGridSetting();
    }
}
