namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>A textured (or plain) quad given by four screen corners.</summary>
    Quad,

    /// <summary>One glyph of a font at a baseline point.</summary>
    Glyph,
}
