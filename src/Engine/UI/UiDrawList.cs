/*
 * Collects draw commands in one array that is reused after Clear and doubles when full. Both Add
 * methods skip colours without alpha, then fill a slot from Next, which stamps the clip current at
 * that moment. The clip must therefore be set before adding, and Clear leaves it as it was.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The interface's drawing for one frame, in order: what comes later is drawn on top.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];

    public int Count { get; private set; }

    /// <summary>
    /// Read this once adding is done: after a growth, an earlier span still views the old array.
    /// </summary>
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, Count);

    internal Rect CurrentClip { get; set; }

    internal bool CurrentHasClip { get; set; }

    public void Clear() => Count = 0;

    public void AddQuad(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Color color, Texture? texture, Rect uv)
    {
        if (color.A <= 0f)
            return;
        ref var c = ref Next();
        c.Kind = UiDrawKind.Quad;
        c.BottomLeft = bottomLeft;
        c.TopLeft = topLeft;
        c.TopRight = topRight;
        c.BottomRight = bottomRight;
        c.Color = color;
        c.Texture = texture;
        c.Uv = uv;
        // Slots keep values from earlier use, so the glyph's font is cleared here; Codepoint and
        // PixelSize may be stale on a quad.
        c.Font = null;
    }

    public void AddGlyph(FontFace font, int codepoint, Vector2 baselineOrigin, float pixelSize, Color color)
    {
        if (color.A <= 0f)
            return;
        ref var c = ref Next();
        c.Kind = UiDrawKind.Glyph;
        c.BottomLeft = baselineOrigin;
        c.Codepoint = codepoint;
        c.PixelSize = pixelSize;
        c.Font = font;
        c.Color = color;
        c.Texture = null;
    }

    private ref UiDrawCommand Next()
    {
        if (Count == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        // Taken after the resize, as an earlier reference would point into the old array.
        ref var c = ref _commands[Count++];
        c.Clip = CurrentClip;
        c.HasClip = CurrentHasClip;
        return ref c;
    }
}
