using Engine.Objects;
using Engine.Templates;

namespace Engine.UI;

/// <summary>An item a recycling view shows: a copy of one of its templates, reused when it scrolls away.</summary>
public sealed class RecyclingItem : Behaviour
{
    [TemplateIgnore]
    public string TemplateName { get; internal set; } = "";

    [TemplateIgnore]
    public int ItemIndex { get; internal set; } = -1;

    [TemplateIgnore]
    public int Row { get; internal set; } = -1;

    [TemplateIgnore]
    public int Column { get; internal set; } = -1;

    /// <summary>The gap after this item (a list's items take their template's on being made).</summary>
    public float Spacing { get; set; }

    /// <summary>The offset before the first item, when this item is first.</summary>
    public float StartOffset { get; set; }

    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"Item '{Name}' needs a rectangle transform.");
}
