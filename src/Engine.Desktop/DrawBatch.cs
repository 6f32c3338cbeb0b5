using System.Numerics;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;

namespace Engine.Desktop;

/// <summary>
/// Triangles through rlgl's batch, in window pixels. The batch is flushed only when the texture
/// changes or it is full, and each flush is counted as a draw call.
/// </summary>
internal sealed class DrawBatch
{
    // rlgl's default batch holds 8192 quads of four vertices.
    private const int BatchVertices = 8192 * 4;

    private uint _texture;
    private int _vertices;
    private bool _open;

    public int DrawCalls { get; private set; }

    /// <summary>The texture of the draw being filled.</summary>
    public uint CurrentTexture => _texture;

    public void BeginFrame()
    {
        // Meshes come with either winding; everything is flat and ordered, so nothing is culled.
        Rlgl.DisableBackfaceCulling();
        DrawCalls = 0;
        _vertices = 0;
        _texture = Rlgl.GetTextureIdDefault();
        _open = false;
        if (++_frames == WarmUpFrame)
            WarmUp();
    }

    /// <summary>
    /// The frame at which the GL driver is made to prepare its drawing code. Early enough that a start
    /// whose frames come unthrottled is still waiting for its code module then, late enough to miss
    /// the frames in which the start does its work.
    /// </summary>
    public const int WarmUpFrame = 100;

    private int _frames;

    // A software GL driver compiles its drawing code for each kind of texture at the first draw that
    // uses it (some 9 ms under Xvfb), which would fall on the first frame of the update window.
    // Clear triangles with each kind, too small to cover a pixel's centre, drawn while the start waits,
    // leave the pixels as they were.
    private unsafe void WarmUp()
    {
        var pixels = stackalloc byte[16];
        var rgba = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var grayAlpha = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        Raylib.SetTextureFilter(rgba, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(grayAlpha, TextureFilter.Bilinear);
        var clear = new Color(0, 0, 0, 0);
        foreach (var texture in (ReadOnlySpan<uint>)[Rlgl.GetTextureIdDefault(), rgba.Id, grayAlpha.Id])
        {
            Use(texture, 3);
            Vertex(new Vector2(0, 0), Vector2.Zero, clear);
            Vertex(new Vector2(0, 1), Vector2.UnitY, clear);
            Vertex(new Vector2(1, 0), Vector2.UnitX, clear);
        }
        Close();
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(rgba);
        Raylib.UnloadTexture(grayAlpha);
        // The frame's own drawing starts as if nothing had been drawn.
        DrawCalls = 0;
        _vertices = 0;
        _texture = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Prepares for <paramref name="vertexCount"/> more vertices with this texture (0 = none).</summary>
    public void Use(uint texture, int vertexCount)
    {
        if (texture == 0)
            texture = Rlgl.GetTextureIdDefault();
        var full = _vertices + vertexCount >= BatchVertices - 8;
        if (_open && (texture != _texture || full))
            Close();
        if (full)
        {
            Rlgl.DrawRenderBatchActive();
            _vertices = 0;
        }
        if (!_open)
        {
            // rlgl quirks: a new draw made by SetTexture starts in quad mode, and Begin with a
            // change of mode resets the draw's texture; this order ends in triangles with the texture.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            _texture = texture;
            _open = true;
            DrawCalls++;
        }
        _vertices += vertexCount;
    }

    public static void Vertex(Vector2 p, Vector2 uv, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Close()
    {
        if (!_open)
            return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    public void EndFrame()
    {
        Close();
        Rlgl.DrawRenderBatchActive();
    }

    public static Color ToRaylib(EngineColor c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
