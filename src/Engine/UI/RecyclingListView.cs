using System.Numerics;
using Engine.Objects;
using Engine.Templates;

namespace Engine.UI;

/// <summary>
/// A vertical list that makes only the items in view: an item provider turns an index into an item
/// (made from a template by name through <see cref="NewListViewItem"/>), and items that scroll
/// away are recycled for the next ones. Items are laid from the content's top, each after the
/// previous one's height and spacing, the first after its start offset. Scrolling is measured by
/// the content's anchored position; positions assume the first template's height for every item.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private readonly RecyclingItemPool _pool = new();
    private readonly List<RecyclingItem> _shown = [];
    private Func<RecyclingListView, int, RecyclingItem?>? _provider;
    private float _laidScroll = float.NaN;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public List<RecyclingItemTemplate> ItemTemplates { get; set; } = [];

    [TemplateIgnore]
    public int ItemTotalCount { get; private set; }

    [TemplateIgnore]
    public bool IsInitialised => _provider is not null;

    public IReadOnlyList<RecyclingItem> ShownItems => _shown;

    public int IdleItemCount => _pool.IdleCount;

    public void InitListView(int itemCount, Func<RecyclingListView, int, RecyclingItem?> provider)
    {
        _provider = provider;
        ItemTotalCount = Math.Max(0, itemCount);
        ResetListView();
    }

    /// <summary>An item from the named template (a recycled one when there is one), or null for an unknown name.</summary>
    public RecyclingItem? NewListViewItem(string templateName) =>
        Content is null ? null : _pool.Take(Content, ItemTemplates, templateName);

    public void SetListItemCount(int itemCount, bool resetPosition = true)
    {
        ItemTotalCount = Math.Max(0, itemCount);
        if (resetPosition)
            ResetListView();
        else
            RefreshAllShownItem();
    }

    public void RefreshAllShownItem() => RefreshAllShownItemWithFirstIndex(_shown.Count > 0 ? _shown[0].ItemIndex : FirstIndexInView());

    /// <summary>Asks the provider again for every shown item, starting at <paramref name="firstIndex"/>.</summary>
    public void RefreshAllShownItemWithFirstIndex(int firstIndex)
    {
        RecycleShown();
        if (_provider is null || Content is null)
            return;
        var view = (Viewport ?? SceneObject.RectTransform)?.Size.Y ?? 0f;
        var scroll = Content.AnchoredPosition.Y;
        var step = Step();
        var y = StartOffset() + Math.Max(0, firstIndex) * step;
        for (var i = Math.Max(0, firstIndex); i < ItemTotalCount; i++)
        {
            if (_shown.Count > 0 && y >= scroll + view)
                break;
            if (_provider(this, i) is not { } item)
                break;
            item.ItemIndex = i;
            item.RectTransform.AnchoredPosition = new Vector2(0, -y);
            _shown.Add(item);
            y += item.RectTransform.Size.Y + item.Spacing;
        }
        ContentHeight();
        _laidScroll = scroll;
    }

    /// <summary>Back to the start: scrolled to the top and filled from the first item.</summary>
    public void ResetListView()
    {
        if (Content is not null)
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0);
        RefreshAllShownItemWithFirstIndex(0);
    }

    protected override void OnFrame()
    {
        if (_provider is null || Content is null || Content.AnchoredPosition.Y == _laidScroll)
            return;
        RefreshAllShownItemWithFirstIndex(FirstIndexInView());
    }

    private int FirstIndexInView()
    {
        if (Content is null)
            return 0;
        var step = Step();
        return step <= 0 ? 0 : Math.Clamp((int)((Content.AnchoredPosition.Y - StartOffset()) / step), 0, Math.Max(0, ItemTotalCount - 1));
    }

    private RecyclingItemTemplate? First => ItemTemplates.Count > 0 ? ItemTemplates[0] : null;

    private float StartOffset() => First?.StartOffset ?? 0f;

    private float Step()
    {
        if (First is not { } first || Content?.Find(first.Name)?.SceneObject.RectTransform is not { } source)
            return 0f;
        return source.Size.Y + first.Spacing;
    }

    private void ContentHeight()
    {
        if (Content is null)
            return;
        var height = StartOffset() + ItemTotalCount * Step();
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, height);
    }

    private void RecycleShown()
    {
        foreach (var item in _shown)
            _pool.Recycle(item);
        _shown.Clear();
    }
}
