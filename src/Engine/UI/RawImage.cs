using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A whole texture (or a UV part of it) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn (an engine texture); null draws plain colour.</summary>
    public object? TextureObject { get; set; }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiDrawList list, float alpha) =>
        AddLocalQuad(list, RectTransform.Rect, FinalColor(alpha), TextureObject, UvRect);
}
