using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace GRELK;

/// <summary>Keeps its rectangle on the screen's safe area (the part no notch or rounded corner covers), following changes within a frame.</summary>
public sealed class SafeAreaPanel : Behaviour
{
    private RectTransform? panel;
    private Rect lastSafeArea = new(0, 0, 0, 0);

    protected override void OnCreate() => panel = SceneObject.RectTransform;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnEnable() => StartRoutine(ApplyNextFrame());

    protected override void OnFrame()
    {
        if (World.Platform.SafeArea != lastSafeArea)
            Refresh();
    }

    private IEnumerator ApplyNextFrame()
    {
        yield return null;
        Refresh();
    }

    private void Refresh()
    {
        var safeArea = World.Platform.SafeArea;
        if (safeArea == lastSafeArea)
            return;
        lastSafeArea = safeArea;
        ApplyToPanel(panel);
    }

    /// <summary>Anchors the rectangle to the safe area of its full-screen parent, with no offsets.</summary>
    public static void ApplyToPanel(RectTransform? rect)
    {
        if (rect is null)
            return;
        var platform = rect.World.Platform;
        var area = platform.SafeArea;
        var screen = new Vector2(platform.ScreenWidth, platform.ScreenHeight);
        rect.AnchorMin = new Vector2(area.X / screen.X, area.Y / screen.Y);
        rect.AnchorMax = new Vector2((area.X + area.Width) / screen.X, (area.Y + area.Height) / screen.Y);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
