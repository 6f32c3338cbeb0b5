using System.Numerics;
using Engine.Objects;
using Engine.UI;

namespace GRELK;

/// <summary>Sizes a rectangle to the screen in canvas units, along the side the canvas scaler matches.</summary>
public sealed class ScreenMatchSize : Behaviour
{
    public Canvas? mCans;

    public RectTransform? mTargetObj;

    protected override void OnCreate() => Resize();

    public void Resize()
    {
        if (mCans is null || mTargetObj is null)
            return;
        var u = GetUIScreenSize(mCans);
        var s = mTargetObj.Size;
        var matchHeight = mCans.GetComponent<CanvasScaler>() is { MatchWidthOrHeight: not 0 };
        mTargetObj.SetSize(matchHeight ? new Vector2(u.X / (s.Y / u.Y), u.Y) : new Vector2(u.X, u.Y / (s.X / u.X)));
    }

    public static Vector2 GetUIScreenSize(Canvas cas) => PanelManager.GetUIScreenSize(cas);
}
