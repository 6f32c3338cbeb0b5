using System.Numerics;
using Engine.Mathematics;
using Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>Draws the interface's draw list through the batch, clipping axis-aligned quads on the CPU.</summary>
internal sealed class InterfaceDrawer(FontCache fonts, Func<Rendering.Texture?, uint> textureId)
{
    public void Draw(UiDrawList list, ViewRect view, DrawBatch batch)
    {
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == UiDrawKind.Quad && c.Texture is null && fonts.TryGetWhite(batch.CurrentTexture, out var white))
                DrawQuad(c with { Uv = new Rect(white.X, white.Y, 0, 0) }, view, batch, batch.CurrentTexture);
            else if (c.Kind == UiDrawKind.Quad)
                DrawQuad(c, view, batch, textureId(c.Texture));
            else
                DrawGlyph(c, view, batch);
        }
    }

    /// <summary>
    /// Uploads what the commands will draw with (textures, font atlases) before the frame is planned,
    /// so a texture or atlas made again shows in the host's counters before anything is drawn.
    /// </summary>
    public void Prepare(ReadOnlySpan<UiDrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == UiDrawKind.Quad)
            {
                if (c.Texture is not null)
                    textureId(c.Texture);
            }
            else if (c.Font is not null)
            {
                fonts.Get(c.Font, c.PixelSize);
            }
        }
    }

    /// <summary>The window-pixel box a command draws into (min x, min y, max x, max y); false when it draws nothing.</summary>
    public bool TryBounds(in UiDrawCommand c, ViewRect view, out Vector4 box)
    {
        box = default;
        Rect rect;
        if (c.Kind == UiDrawKind.Quad)
        {
            var min = Vector2.Min(Vector2.Min(c.BottomLeft, c.TopLeft), Vector2.Min(c.TopRight, c.BottomRight));
            var max = Vector2.Max(Vector2.Max(c.BottomLeft, c.TopLeft), Vector2.Max(c.TopRight, c.BottomRight));
            rect = Rect.FromMinMax(min, max);
            var axisAligned = c.BottomLeft.X == c.TopLeft.X && c.BottomLeft.Y == c.BottomRight.Y;
            if (axisAligned && c.HasClip && !Clip(ref rect, c.Clip))
                return false;
        }
        else
        {
            if (!TryGlyphRect(c, out rect, out _, out _, out _))
                return false;
            if (c.HasClip && !Clip(ref rect, c.Clip))
                return false;
        }
        var topLeft = view.ViewToWindow(new Vector2(rect.XMin, rect.YMax));
        var bottomRight = view.ViewToWindow(new Vector2(rect.XMax, rect.YMin));
        box = new Vector4(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
        return true;
    }

    private static bool Clip(ref Rect rect, Rect clip)
    {
        var cut = rect.Intersect(clip);
        if (cut.Width <= 0 || cut.Height <= 0)
            return false;
        rect = cut;
        return true;
    }

    private static void DrawQuad(in UiDrawCommand c, ViewRect view, DrawBatch batch, uint texture)
    {
        var color = DrawBatch.ToRaylib(c.Color);
        var axisAligned = c.BottomLeft.X == c.TopLeft.X && c.BottomLeft.Y == c.BottomRight.Y;
        if (axisAligned)
        {
            // Engine textures are uploaded bottom row first, so their UVs apply unchanged.
            var rect = Rect.FromMinMax(Vector2.Min(c.BottomLeft, c.TopRight), Vector2.Max(c.BottomLeft, c.TopRight));
            var uvMin = c.Uv.Min;
            var uvMax = c.Uv.Max;
            EmitRect(rect, uvMin, uvMax, c.HasClip, c.Clip, color, view, batch, texture);
            return;
        }
        batch.Use(texture, 6);
        var bl = view.ViewToWindow(c.BottomLeft);
        var tl = view.ViewToWindow(c.TopLeft);
        var tr = view.ViewToWindow(c.TopRight);
        var br = view.ViewToWindow(c.BottomRight);
        var uBl = new Vector2(c.Uv.XMin, c.Uv.YMin);
        var uTl = new Vector2(c.Uv.XMin, c.Uv.YMax);
        var uTr = new Vector2(c.Uv.XMax, c.Uv.YMax);
        var uBr = new Vector2(c.Uv.XMax, c.Uv.YMin);
        DrawBatch.Vertex(tl, uTl, color);
        DrawBatch.Vertex(bl, uBl, color);
        DrawBatch.Vertex(br, uBr, color);
        DrawBatch.Vertex(tl, uTl, color);
        DrawBatch.Vertex(br, uBr, color);
        DrawBatch.Vertex(tr, uTr, color);
    }

    private void DrawGlyph(in UiDrawCommand c, ViewRect view, DrawBatch batch)
    {
        if (!TryGlyphRect(c, out var rect, out var uvMin, out var uvMax, out var texture))
            return;
        // Rect runs up; the atlas runs down: bottom of the rect takes the bottom (larger v) of the glyph.
        EmitRect(rect, new Vector2(uvMin.X, uvMax.Y), new Vector2(uvMax.X, uvMin.Y), c.HasClip, c.Clip, DrawBatch.ToRaylib(c.Color), view, batch, texture);
    }

    /// <summary>Where a glyph command's quad lies in view pixels and which part of which atlas it shows.</summary>
    private bool TryGlyphRect(in UiDrawCommand c, out Rect rect, out Vector2 uvMin, out Vector2 uvMax, out uint texture)
    {
        rect = default;
        uvMin = uvMax = default;
        texture = 0;
        if (c.Font is null || fonts.Get(c.Font, c.PixelSize) is not { } atlas || !atlas.Index.TryGetValue(c.Codepoint, out var index))
            return false;
        Rectangle src;
        GlyphInfo info;
        unsafe
        {
            src = atlas.Font.Recs[index];
            info = atlas.Font.Glyphs[index];
        }
        var font = atlas.Font;
        // Raylib rasterises so that ascent plus descent fill the base size; our sizes are em sizes.
        var scale = c.PixelSize * (c.Font.Ascent + c.Font.Descent) / font.BaseSize;
        var pad = font.GlyphPadding;
        // Raylib's glyph offsets are measured from the line top (baseline minus the ascent).
        var ascent = c.Font.Ascent * c.PixelSize;
        var left = c.BottomLeft.X + (info.OffsetX - pad) * scale;
        var top = c.BottomLeft.Y + ascent - (info.OffsetY - pad) * scale;
        var w = (src.Width + 2 * pad) * scale;
        var h = (src.Height + 2 * pad) * scale;
        var tex = font.Texture;
        uvMin = new Vector2((src.X - pad) / tex.Width, (src.Y - pad) / tex.Height);
        uvMax = new Vector2((src.X + src.Width + pad) / tex.Width, (src.Y + src.Height + pad) / tex.Height);
        rect = new Rect(left, top - h, w, h);
        texture = tex.Id;
        return true;
    }

    /// <summary>An axis-aligned rectangle in view pixels; uvMin belongs to its bottom-left corner.</summary>
    private static void EmitRect(Rect rect, Vector2 uvMin, Vector2 uvMax, bool hasClip, Rect clip, Color color, ViewRect view, DrawBatch batch, uint texture)
    {
        if (hasClip)
        {
            var cut = rect.Intersect(clip);
            if (cut.Width <= 0 || cut.Height <= 0)
                return;
            if (cut != rect)
            {
                var t0 = (cut.Min - rect.Min) / rect.Size;
                var t1 = (cut.Max - rect.Min) / rect.Size;
                var span = uvMax - uvMin;
                (uvMin, uvMax) = (uvMin + span * t0, uvMin + span * t1);
                rect = cut;
            }
        }
        batch.Use(texture, 6);
        var bl = view.ViewToWindow(rect.Min);
        var tr = view.ViewToWindow(rect.Max);
        var tl = new Vector2(bl.X, tr.Y);
        var br = new Vector2(tr.X, bl.Y);
        var uTl = new Vector2(uvMin.X, uvMax.Y);
        var uBr = new Vector2(uvMax.X, uvMin.Y);
        DrawBatch.Vertex(tl, uTl, color);
        DrawBatch.Vertex(bl, uvMin, color);
        DrawBatch.Vertex(br, uBr, color);
        DrawBatch.Vertex(tl, uTl, color);
        DrawBatch.Vertex(br, uBr, color);
        DrawBatch.Vertex(tr, uvMax, color);
    }
}
