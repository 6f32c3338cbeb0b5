using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A picture (or plain colour) filling its rectangle; filled images show only part of it.</summary>
public sealed class Image : Graphic
{
    [Templates.TemplateField]
    private float _fillAmount = 1f;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The picture drawn; null draws plain colour.</summary>
    public Sprite? Sprite { get; set; }

    private Texture? DrawTexture => Sprite?.Texture;

    private Rect DrawUv => Sprite?.UvRect ?? new Rect(0, 0, 1, 1);

    protected internal override void Populate(UiDrawList list, float alpha)
    {
        var rect = RectTransform.Rect;
        var uv = DrawUv;
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f)
                return;
            (rect, uv) = Cut(rect, uv, _fillAmount, FillMethod, FillOrigin);
        }
        AddLocalQuad(list, rect, FinalColor(alpha), DrawTexture, uv);
    }

    /// <summary>The part of the rectangle and of the UVs a fill amount keeps.</summary>
    public static (Rect Rect, Rect Uv) Cut(Rect rect, Rect uv, float amount, FillMethod method, FillOrigin origin)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = rect.Width * amount;
            var uw = uv.Width * amount;
            return origin == FillOrigin.Start
                ? (rect with { Width = w }, uv with { Width = uw })
                : (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
        }
        var h = rect.Height * amount;
        var uh = uv.Height * amount;
        return origin == FillOrigin.Start
            ? (rect with { Height = h }, uv with { Height = uh })
            : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
    }
}
