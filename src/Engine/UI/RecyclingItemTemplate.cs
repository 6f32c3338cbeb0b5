namespace Engine.UI;

/// <summary>
/// One item template of a recycling view: the name of an inactive child of the view's content that
/// items are copied from, with the gap after each item and the offset before the first one.
/// </summary>
public sealed class RecyclingItemTemplate
{
    public string Name = "";

    public float Spacing;

    public float StartOffset;
}
