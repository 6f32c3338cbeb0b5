using System.Numerics;
using Engine.Objects;
using Engine.Templates;

namespace Engine.UI;

/// <summary>
/// A grid that makes only the items in view, row by row from the content's top-left corner with a
/// fixed number of columns, cells of <see cref="ItemSize"/> apart by <see cref="ItemSpacing"/>.
/// The item provider turns (index, row, column) into an item made by <see cref="NewListViewItem"/>;
/// items that leave the view are recycled.
/// </summary>
public sealed class RecyclingGridView : Behaviour
{
    private readonly RecyclingItemPool _pool = new();
    private readonly List<RecyclingItem> _shown = [];
    private readonly List<RecyclingItem> _tmpRecycled = [];
    private Func<RecyclingGridView, int, int, int, RecyclingItem?>? _provider;
    private Vector2 _cell;
    private float _laidScroll = float.NaN;
    private int _snapIndex = -1;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public List<RecyclingItemTemplate> ItemTemplates { get; set; } = [];

    /// <summary>The cell size; zero takes the first template's size.</summary>
    public Vector2 ItemSize { get; set; }

    public Vector2 ItemSpacing { get; set; }

    public int ColumnCount { get; set; } = 1;

    [TemplateIgnore]
    public int ItemTotalCount { get; private set; }

    public IReadOnlyList<RecyclingItem> ShownItems => _shown;

    public int IdleItemCount => _pool.IdleCount + _tmpRecycled.Count;

    /// <summary>The item the grid last snapped to, -1 for none.</summary>
    public int SnapIndex => _snapIndex;

    public void InitGridView(int itemCount, Func<RecyclingGridView, int, int, int, RecyclingItem?> provider)
    {
        _provider = provider;
        ItemTotalCount = Math.Max(0, itemCount);
        UpdateAllGridSetting();
        SetListItemCount(ItemTotalCount, resetPosition: true);
    }

    public RecyclingItem? NewListViewItem(string templateName)
    {
        if (Content is null)
            return null;
        var index = _tmpRecycled.FindIndex(i => i.TemplateName == templateName && i.IsAlive);
        if (index >= 0)
        {
            var item = _tmpRecycled[index];
            _tmpRecycled.RemoveAt(index);
            item.SceneObject.SetActive(true);
            return item;
        }
        return _pool.Take(Content, ItemTemplates, templateName);
    }

    public void SetListItemCount(int itemCount, bool resetPosition = true)
    {
        ItemTotalCount = Math.Max(0, itemCount);
        if (resetPosition && Content is not null)
            Content.AnchoredPosition = Vector2.Zero;
        RefreshAllShownItem();
    }

    /// <summary>Asks the provider again for every cell in view.</summary>
    public void RefreshAllShownItem()
    {
        RecycleAllItem();
        if (_provider is null || Content is null)
            return;
        var columns = Math.Max(1, ColumnCount);
        var rowStep = _cell.Y + ItemSpacing.Y;
        var view = (Viewport ?? SceneObject.RectTransform)?.Size.Y ?? 0f;
        var scroll = Math.Max(0, Content.AnchoredPosition.Y);
        var firstRow = rowStep > 0 ? (int)(scroll / rowStep) : 0;
        // Rows whose top lies inside the view.
        var lastRow = rowStep > 0 ? (int)MathF.Ceiling((scroll + view) / rowStep) - 1 : int.MaxValue;
        for (var index = firstRow * columns; index < ItemTotalCount; index++)
        {
            var row = index / columns;
            var column = index % columns;
            if (row > lastRow && _shown.Count > 0)
                break;
            if (_provider(this, index, row, column) is not { } item)
                continue;
            item.ItemIndex = index;
            item.Row = row;
            item.Column = column;
            item.RectTransform.SizeDelta = _cell;
            item.RectTransform.AnchoredPosition = new Vector2(column * (_cell.X + ItemSpacing.X), -row * rowStep);
            _shown.Add(item);
        }
        var rows = (ItemTotalCount + columns - 1) / columns;
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, Math.Max(0, rows * rowStep - ItemSpacing.Y));
        _laidScroll = Content.AnchoredPosition.Y;
    }

    /// <summary>Takes the item size (or the first template's) and the spacing again.</summary>
    public void UpdateAllGridSetting()
    {
        var size = ItemSize;
        if ((size.X <= 0 || size.Y <= 0) && ItemTemplates.Count > 0 && Content?.Find(ItemTemplates[0].Name)?.SceneObject.RectTransform is { } source)
            size = source.Size;
        _cell = size;
    }

    public void ClearSnapData() => _snapIndex = -1;

    /// <summary>Snaps to the item nearest the top of the view.</summary>
    public void SnapToNearest()
    {
        var rowStep = _cell.Y + ItemSpacing.Y;
        if (Content is null || rowStep <= 0)
            return;
        var row = (int)MathF.Round(Content.AnchoredPosition.Y / rowStep);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, row * rowStep);
        _snapIndex = row * Math.Max(1, ColumnCount);
    }

    /// <summary>Destroys the items waiting for reuse between two refreshes.</summary>
    public void ClearAllTmpRecycledItem()
    {
        foreach (var item in _tmpRecycled)
        {
            if (item.IsAlive)
                World.Destroy(item.SceneObject);
        }
        _tmpRecycled.Clear();
        _pool.Clear(World);
    }

    /// <summary>Puts every shown item aside for reuse.</summary>
    public void RecycleAllItem()
    {
        foreach (var item in _shown)
        {
            if (!item.IsAlive)
                continue;
            item.SceneObject.SetActive(false);
            item.ItemIndex = -1;
            _tmpRecycled.Add(item);
        }
        _shown.Clear();
    }

    protected override void OnFrame()
    {
        if (_provider is null || Content is null || Content.AnchoredPosition.Y == _laidScroll)
            return;
        RefreshAllShownItem();
    }
}
