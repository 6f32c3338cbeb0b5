using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in its rectangle: a TTF face, size in canvas units, colour, alignment, wrapping and line
/// breaks. The layout is kept until the text, size, box or font changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<LayoutGlyph> _glyphs = [];
    private string? _laidText;
    private float _laidSize = -1;
    private Vector2 _laidBox;
    private FontFace? _laidFont;
    private TextAnchor _laidAnchor;
    private bool _laidWrap;
    private float _laidSpacing;
    private TextLayoutResult _result;

    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>The face; null uses the interface's default font.</summary>
    public FontFace? Font { get; set; }

    public float FontSize { get; set; } = 36;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>True wraps lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The glyphs as laid out, relative to the rectangle's top-left corner (y down).</summary>
    public IReadOnlyList<LayoutGlyph> Glyphs
    {
        get
        {
            Relayout();
            return _glyphs;
        }
    }

    /// <summary>Lines, widest line and height of the current layout.</summary>
    public TextLayoutResult LayoutResult
    {
        get
        {
            Relayout();
            return _result;
        }
    }

    /// <summary>The width the whole text takes on one line per explicit break.</summary>
    public float PreferredWidth => TextLayout.Measure(Content, ResolveFont(), FontSize, LineSpacing).Width;

    protected internal override void Populate(UiDrawList list, float alpha)
    {
        Relayout();
        if (_glyphs.Count == 0)
            return;
        var font = _laidFont!;
        var rect = RectTransform.Rect;
        var m = RectTransform.LocalToWorld;
        var scale = RectTransform.LossyScale.Y;
        var color = FinalColor(alpha);
        var pixelSize = FontSize * scale;
        foreach (var g in _glyphs)
        {
            var p = Vector3.Transform(new Vector3(rect.XMin + g.X, rect.YMax - g.Baseline, 0), m);
            list.AddGlyph(font, g.Codepoint, new Vector2(p.X, p.Y), pixelSize, color);
        }
    }

    private FontFace ResolveFont() => Font ?? (IsAlive && SceneObject is { } o ? o.World.Interface.DefaultFont : InterfaceSystem.FallbackFont);

    private void Relayout()
    {
        var font = ResolveFont();
        var box = Transform is Objects.RectTransform rt ? rt.Rect.Size : Vector2.Zero;
        if (ReferenceEquals(_laidText, Content) && _laidSize == FontSize && _laidBox == box && _laidFont == font
            && _laidAnchor == Alignment && _laidWrap == Wrap && _laidSpacing == LineSpacing)
            return;
        _laidText = Content;
        _laidSize = FontSize;
        _laidBox = box;
        _laidFont = font;
        _laidAnchor = Alignment;
        _laidWrap = Wrap;
        _laidSpacing = LineSpacing;
        _result = TextLayout.Layout(Content, font, FontSize, box.X, box.Y, Wrap, Alignment, LineSpacing, _glyphs);
    }
}
