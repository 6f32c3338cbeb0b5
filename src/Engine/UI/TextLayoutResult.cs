namespace Engine.UI;

/// <summary>The size of laid-out text: lines, widest line and total height, in the text's units.</summary>
public readonly record struct TextLayoutResult(int LineCount, float Width, float Height);
