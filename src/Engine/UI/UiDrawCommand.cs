using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One thing the host draws for the interface, in screen pixels (origin bottom-left, y up).
/// Quads use the four corners (bottom-left, top-left, top-right, bottom-right) and the UV rectangle;
/// glyphs use <see cref="BottomLeft"/> as the baseline origin and <see cref="PixelSize"/>.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Rect Uv;
    public Color Color;

    /// <summary>The texture to sample, or null for plain colour.</summary>
    public Texture? Texture;

    /// <summary>Only what falls inside this screen rectangle is drawn, when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    public bool HasClip;

    public int Codepoint;
    public float PixelSize;
    public FontFace? Font;
}
