using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Presents by copying the changed rectangle of the back buffer to the window, never swapping, so
/// the back buffer keeps every frame and the next one need only redraw what changed. Does the rest of
/// what raylib's end of frame does itself: holds the frame rate and polls input.
/// </summary>
internal sealed class CopySubBufferPresenter(GlxCopySubBuffer copy) : FramePresenter
{
    // The window system may lose what the window shows (uncovered, not composited) without our
    // knowing; the whole back buffer is copied again this often, which costs one copy, not a redraw.
    private const double RefreshSeconds = 2;

    private readonly FramePacer _pacer = new(Stopwatch.GetTimestamp, Stopwatch.Frequency, Raylib.WaitTime);
    private long _lastWholeCopy;

    public override string Name => "copy-sub-buffer";

    public override bool KeepsBackBuffer => true;

    public override float FrameSeconds => (float)_pacer.LastFrameSeconds;

    public override void Present(PixelBox box, int windowWidth, int windowHeight, int targetFps)
    {
        Rlgl.DrawRenderBatchActive();
        var now = Stopwatch.GetTimestamp();
        var whole = new PixelBox(0, 0, windowWidth, windowHeight);
        if (box == whole || Stopwatch.GetElapsedTime(_lastWholeCopy, now).TotalSeconds >= RefreshSeconds)
        {
            box = whole;
            _lastWholeCopy = now;
        }
        if (!box.IsEmpty)
            copy.Copy(box.X, box.GlY(windowHeight), box.Width, box.Height);
        _pacer.EndFrame(targetFps);
        Raylib.PollInputEvents();
    }
}
