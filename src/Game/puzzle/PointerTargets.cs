using Engine.Objects;
using Engine.UI;

namespace Game.puzzle;

/// <summary>What the pointer is over, as the screens ask it.</summary>
public static class PointerTargets
{
    /// <summary>The button <paramref name="hovered"/> belongs to (it or the nearest parent with one), or null.</summary>
    public static Button? ButtonUnder(SceneObject? hovered)
    {
        for (var t = hovered?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } button)
                return button;
        }
        return null;
    }
}
