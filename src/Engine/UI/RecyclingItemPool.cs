using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>The made and idle items of a recycling view, by template name.</summary>
internal sealed class RecyclingItemPool
{
    private readonly Dictionary<string, Stack<RecyclingItem>> _idle = [];

    public int IdleCount => _idle.Values.Sum(s => s.Count);

    /// <summary>An idle item of the template, else a new copy of the template child under <paramref name="content"/>; null for an unknown name.</summary>
    public RecyclingItem? Take(RectTransform content, IReadOnlyList<RecyclingItemTemplate> templates, string name)
    {
        var template = templates.FirstOrDefault(t => t.Name == name);
        if (template is null)
            return null;
        if (_idle.TryGetValue(name, out var idle) && idle.TryPop(out var reused) && reused.IsAlive)
        {
            reused.SceneObject.SetActive(true);
            return reused;
        }
        if (content.Find(name) is not { } source)
            return null;
        var copy = content.World.Instantiate(source.SceneObject, content);
        copy.SetActive(true);
        var item = copy.GetComponent<RecyclingItem>() ?? copy.AddComponent<RecyclingItem>();
        item.TemplateName = name;
        item.Spacing = template.Spacing;
        item.StartOffset = template.StartOffset;
        if (copy.RectTransform is { } rect)
        {
            // Items hang from the content's top-left corner.
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
        }
        return item;
    }

    public void Recycle(RecyclingItem item)
    {
        if (!item.IsAlive)
            return;
        item.SceneObject.SetActive(false);
        item.ItemIndex = -1;
        if (!_idle.TryGetValue(item.TemplateName, out var idle))
            _idle[item.TemplateName] = idle = new Stack<RecyclingItem>();
        idle.Push(item);
    }

    /// <summary>Destroys the idle items.</summary>
    public void Clear(World world)
    {
        foreach (var stack in _idle.Values)
        {
            foreach (var item in stack)
            {
                if (item.IsAlive)
                    world.Destroy(item.SceneObject);
            }
        }
        _idle.Clear();
    }
}
