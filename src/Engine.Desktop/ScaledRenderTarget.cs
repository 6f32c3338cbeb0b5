using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene at the render resolution the game chose (<see cref="GraphicsSettings.SetResolution"/>)
/// into an off-screen texture and scales it into the view, so a lower quality draws fewer pixels
/// inside the same window. With no resolution set, or one equal to the view, it stays out of the way.
/// </summary>
internal sealed class ScaledRenderTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>Whether the game's render resolution asks for drawing off-screen and scaling into <paramref name="view"/>.</summary>
    public static bool Wanted(GraphicsSettings graphics, ViewRect view) =>
        graphics.RenderWidth > 0 && graphics.RenderHeight > 0 && (graphics.RenderWidth != view.Width || graphics.RenderHeight != view.Height);

    /// <summary>Starts drawing into the off-screen texture; false when the view is drawn directly.</summary>
    public bool Begin(GraphicsSettings graphics, ViewRect view, Raylib_cs.Color background)
    {
        var width = graphics.RenderWidth;
        var height = graphics.RenderHeight;
        if (width <= 0 || height <= 0 || (width == view.Width && height == view.Height))
        {
            Release();
            return false;
        }
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(background);
        // Everything is drawn in window pixels; the camera maps the view onto the smaller texture.
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, new Vector2(view.X, view.Y), 0f, width / (float)view.Width));
        return true;
    }

    /// <summary>Ends the off-screen drawing and scales the texture into the view.</summary>
    public void End(ViewRect view)
    {
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        var size = new Vector2(_target.Texture.Width, _target.Texture.Height);
        // Render textures are stored bottom row first, hence the negative source height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, size.X, -size.Y),
            new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Lets go of the off-screen texture (the view is drawn directly again).</summary>
    public void Release()
    {
        if (!_loaded)
            return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Release();
}
