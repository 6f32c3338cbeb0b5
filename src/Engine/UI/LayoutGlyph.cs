namespace Engine.UI;

/// <summary>A glyph placed by <see cref="TextLayout"/>: x from the left edge, y of the baseline down from the top.</summary>
public readonly record struct LayoutGlyph(int Codepoint, float X, float Baseline);
