using Engine.Mathematics;

namespace Engine.Overlay;

/// <summary>One item recorded in this frame's overlay pass: screen pixels, origin at the top left.</summary>
public readonly record struct OverlayItem(OverlayItemKind Kind, Rect Area, string Text, bool Hovered);
