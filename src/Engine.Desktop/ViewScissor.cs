using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The clip of a partial frame: drawing to the window is kept inside the changed box. GL's scissor
/// applies to every target, so drawing into an off-screen picture pauses it (that picture must be whole).
/// </summary>
internal static class ViewScissor
{
    private static bool _on;
    private static bool _paused;

    public static bool IsOn => _on;

    /// <summary>
    /// Clips what follows to <paramref name="box"/> (window pixels, top-left origin). What rlgl's batch
    /// holds is this frame's and is clipped too when it is drawn.
    /// </summary>
    public static void Set(PixelBox box, int windowHeight)
    {
        Rlgl.Scissor(box.X, box.GlY(windowHeight), Math.Max(0, box.Width), Math.Max(0, box.Height));
        Rlgl.EnableScissorTest();
        _on = true;
        _paused = false;
    }

    /// <summary>Ends the clip. The batch is drawn first, inside it.</summary>
    public static void Clear()
    {
        if (!_on)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _on = false;
        _paused = false;
    }

    /// <summary>Lifts the clip while an off-screen picture is drawn (call after its drawing began).</summary>
    public static void PauseForOffscreen()
    {
        if (!_on || _paused)
            return;
        Rlgl.DisableScissorTest();
        _paused = true;
    }

    /// <summary>Puts the clip back once the off-screen drawing ended.</summary>
    public static void ResumeAfterOffscreen()
    {
        if (!_on || !_paused)
            return;
        Rlgl.EnableScissorTest();
        _paused = false;
    }
}
