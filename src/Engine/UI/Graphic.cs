using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something the interface draws inside its rectangle transform. The colour is multiplied by the
/// tint a selectable sets and by the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>False lets the pointer pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a selectable for its state (normal, hover, pressed, disabled).</summary>
    [Templates.TemplateIgnore]
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' needs a rectangle transform to draw in the interface.");

    /// <summary>True when the screen point falls inside this graphic's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen)
    {
        if (Transform is not RectTransform rt)
            return false;
        var local = Vector3.Transform(new Vector3(screen, 0), rt.WorldToLocal);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Adds this graphic's drawing to the list; <paramref name="alpha"/> comes from the canvas groups.</summary>
    protected internal abstract void Populate(UiDrawList list, float alpha);

    protected Color FinalColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    /// <summary>Adds the part <paramref name="part"/> (local rectangle) as a quad in screen space.</summary>
    protected void AddLocalQuad(UiDrawList list, Rect part, Color color, Texture? texture, Rect uv)
    {
        var m = RectTransform.LocalToWorld;
        list.AddQuad(
            ToScreen(part.XMin, part.YMin, m), ToScreen(part.XMin, part.YMax, m),
            ToScreen(part.XMax, part.YMax, m), ToScreen(part.XMax, part.YMin, m), color, texture, uv);
    }

    private static Vector2 ToScreen(float x, float y, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
