using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Overlay;

/// <summary>
/// Turns the overlay's items into interface draw commands (view pixels, origin bottom left), so a
/// backend draws them with the same quads and glyphs as the interface: boxes and buttons as
/// dark panels with centred text, labels as text alone.
/// </summary>
public sealed class OverlayDrawList
{
    public const float TextSize = 18f;

    private static readonly Color BoxColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color ButtonColor = new(0.25f, 0.25f, 0.3f, 0.85f);
    private static readonly Color HoverColor = new(0.4f, 0.4f, 0.5f, 0.9f);
    private static readonly Color TextColor = Color.White;

    private readonly List<LayoutGlyph> _glyphs = [];

    public UiDrawList Commands { get; } = new();

    /// <summary>Rebuilds <see cref="Commands"/> from <paramref name="items"/> for a view <paramref name="viewHeight"/> pixels tall.</summary>
    public void Build(IReadOnlyList<OverlayItem> items, FontFace font, float viewHeight)
    {
        Commands.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var area = item.Area;
            // Overlay areas are measured from the top; the draw list runs up from the bottom.
            var bottom = viewHeight - (area.Y + area.Height);
            var top = viewHeight - area.Y;
            if (item.Kind != OverlayItemKind.Label)
            {
                var fill = item.Kind == OverlayItemKind.Button ? (item.Hovered ? HoverColor : ButtonColor) : BoxColor;
                Commands.AddQuad(new Vector2(area.X, bottom), new Vector2(area.X, top), new Vector2(area.X + area.Width, top),
                    new Vector2(area.X + area.Width, bottom), fill, null, new Rect(0, 0, 1, 1));
            }
            if (string.IsNullOrEmpty(item.Text) || !font.IsValid)
                continue;
            var anchor = item.Kind == OverlayItemKind.Label ? TextAnchor.UpperLeft : TextAnchor.MiddleCenter;
            TextLayout.Layout(item.Text, font, TextSize, area.Width, area.Height, wrap: false, anchor, 1f, _glyphs);
            foreach (var g in _glyphs)
                Commands.AddGlyph(font, g.Codepoint, new Vector2(area.X + g.X, top - g.Baseline), TextSize, TextColor);
        }
    }
}
