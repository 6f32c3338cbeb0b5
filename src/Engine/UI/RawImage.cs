using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A whole texture (or a UV part of it) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn; null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiDrawList list, float alpha) =>
        AddLocalQuad(list, RectTransform.Rect, FinalColor(alpha), Texture, UvRect);
}
