/*
 * Rebuilds one reused draw list from the overlay's items on each Build call: a backing quad for
 * boxes and buttons, then the item's laid-out text in white. Items are appended in overlay order,
 * text directly after its own quad.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Overlay;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>Turns the immediate-mode overlay's items (top-left origin) into interface drawing, over everything.</summary>
internal sealed class OverlayDrawer
{
    private const float TextSize = 16f;

    private static readonly Color BoxColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.28f, 0.85f);
    private static readonly Color HoverColor = new(0.32f, 0.35f, 0.45f, 0.9f);

    private readonly UiDrawList _list = new();
    private readonly List<LayoutGlyph> _glyphs = [];

    /// <summary>
    /// The returned list belongs to this drawer and is cleared by the next call. With a
    /// screenHeight of 800, an item whose YMax is 100 gets its bottom edge at 700.
    /// </summary>
    public UiDrawList Build(ImmediateOverlay overlay, FontFace font, float screenHeight)
    {
        _list.Clear();
        foreach (var item in overlay.Items)
        {
            // Flip into the interface's bottom-left screen space.
            var area = new Rect(item.Area.X, screenHeight - item.Area.YMax, item.Area.Width, item.Area.Height);
            // Kinds without a case below get no quad and keep this anchor.
            var anchor = TextAnchor.UpperLeft;
            switch (item.Kind)
            {
                case OverlayItemKind.Box:
                    Quad(area, BoxColor);
                    anchor = TextAnchor.UpperCenter;
                    break;
                case OverlayItemKind.Button:
                    Quad(area, item.Hovered ? HoverColor : ButtonColor);
                    anchor = TextAnchor.MiddleCenter;
                    break;
            }
            TextLayout.Layout(item.Text, font, TextSize, area.Width, area.Height, wrap: true, anchor, 1f, _glyphs);
            // Baselines are measured downwards from the area's top, hence the subtraction from
            // YMax.
            foreach (var g in _glyphs)
                _list.AddGlyph(font, g.Codepoint, new Vector2(area.XMin + g.X, area.YMax - g.Baseline), TextSize, Color.White);
        }
        return _list;
    }

    private void Quad(Rect r, Color color) =>
        _list.AddQuad(r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin), color, null, new Rect(0, 0, 1, 1));
}
