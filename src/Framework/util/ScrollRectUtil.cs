using Engine.Objects;
using Engine.UI;

namespace GRELK;

/// <summary>
/// Holds a scroll view at a normalized position for two frames (so the view's own layout and inertia
/// cannot move it back), then removes itself. The axis is shared by every instance.
/// </summary>
public sealed class ScrollRectUtil : Behaviour
{
    public static bool isHorizontal;

    public ScrollView? _target;
    public float _horizontal;
    public float _vertical;
    public int _count;

    static ScrollRectUtil() => CoreWorld.Changed += static () => isHorizontal = false;

    public static void SetHorizontalNormalized(ScrollView rect, float h)
    {
        isHorizontal = true;
        SetNormalized(rect, h, rect.VerticalNormalizedPosition);
    }

    public static void SetVerticalNormalized(ScrollView rect, float v)
    {
        isHorizontal = false;
        SetNormalized(rect, rect.HorizontalNormalizedPosition, v);
    }

    public static void SetNormalized(ScrollView rect, float h, float v)
    {
        var util = rect.GetComponent<ScrollRectUtil>() ?? rect.AddComponent<ScrollRectUtil>();
        util._target = rect;
        util._horizontal = h;
        util._vertical = v;
        util._count = 0;
    }

    protected override void OnFrame()
    {
        if (_target is not { IsAlive: true } target)
        {
            World.Destroy(this);
            return;
        }
        target.StopMovement();
        if (isHorizontal)
            target.HorizontalNormalizedPosition = _horizontal;
        else
            target.VerticalNormalizedPosition = _vertical;
        if (++_count >= 2)
            World.Destroy(this);
    }
}
