using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An off-screen picture of the world's back layers (what was drawn before the first thing that
/// moved), copied into the view unblended, so unchanged geometry is not set up again every frame.
/// </summary>
internal sealed class WorldLayerCache : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>Starts drawing into the picture, cleared with <paramref name="clear"/>.</summary>
    public void Begin(int width, int height, Color clear)
    {
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_target);
        // A partial frame's clip would leave the picture part drawn.
        ViewScissor.PauseForOffscreen();
        Raylib.ClearBackground(clear);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        ViewScissor.ResumeAfterOffscreen();
    }

    /// <summary>Copies the view's part of the picture to the screen, pixel for pixel.</summary>
    public void Blit(ViewRect view)
    {
        if (!_loaded)
            return;
        var height = _target.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first, hence the negative source height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(view.X, height - view.Y - view.Height, view.Width, -view.Height),
            new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (!_loaded)
            return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Release();
}
