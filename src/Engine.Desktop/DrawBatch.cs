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
