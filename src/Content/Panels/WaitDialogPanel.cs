using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using GRELK;

namespace Content.Panels;

/// <summary>The wait dialog: a ring of dots that light in turn, in real time so a paused game still shows it turning.</summary>
public sealed class WaitDialogPanel : PanelBase
{
    /// <summary>Dots lit per second.</summary>
    public const float Speed = 10f;

    public Transform? spinner;

    protected override void OnFrame()
    {
        if (spinner is not { IsAlive: true })
            return;
        var count = spinner.ChildCount;
        if (count == 0)
            return;
        var lit = (int)(World.Time.RealTimeSinceStartup * Speed) % count;
        for (var i = 0; i < count; i++)
        {
            if (spinner.GetChild(i).SceneObject.GetComponent<Image>() is not { } dot)
                continue;
            // The dots behind the lit one fade, so the ring reads as turning.
            var behind = (lit - i + count) % count;
            var c = dot.Color;
            dot.Color = new Color(c.R, c.G, c.B, 1f - behind * 0.8f / count);
        }
    }
}
