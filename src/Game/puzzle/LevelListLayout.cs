using System.Numerics;
using Engine.Objects;

namespace Game.puzzle;

/// <summary>
/// Stacks the active children of the level list's content from the top: 408 units per item, 40
/// between items and 5 above the first, centred across the width, each 960 × 408.
/// </summary>
public sealed class LevelListLayout : Behaviour
{
    public float itemWidth = 960f;
    public float itemHeight = 408f;
    public float spacing = 40f;
    public float top = 5f;

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        var t = Transform;
        var row = 0;
        for (var c = 0; c < t.ChildCount; c++)
        {
            if (t.GetChild(c) is not RectTransform item || !item.SceneObject.ActiveSelf)
                continue;
            item.AnchorMin = new Vector2(0.5f, 1f);
            item.AnchorMax = new Vector2(0.5f, 1f);
            item.Pivot = new Vector2(0.5f, 1f);
            item.SizeDelta = new Vector2(itemWidth, itemHeight);
            item.LocalScale = Vector3.One;
            item.AnchoredPosition = new Vector2(0f, -(top + row * (itemHeight + spacing)));
            row++;
        }
    }
}
