using Raylib_cs;

namespace Engine.Desktop;

/// <summary>raylib's own end of frame: the buffers swapped, the frame rate held, input polled.</summary>
internal sealed class SwapPresenter : FramePresenter
{
    public override string Name => "swap";

    public override bool KeepsBackBuffer => false;

    public override float FrameSeconds => Raylib.GetFrameTime();

    public override void Present(PixelBox box, int windowWidth, int windowHeight, int targetFps) => Raylib.EndDrawing();
}
