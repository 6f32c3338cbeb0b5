namespace Engine.Desktop.Tests;

/// <summary>The choice of presenter and the frame pacing a presenter without raylib's end of frame does itself.</summary>
public class FramePresenterTests
{
    [Theory]
    [InlineData("Mesa llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa softpipe", true)]
    [InlineData("Mesa Software Rasterizer swrast", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA Corporation NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("raylib OpenGL", false)]
    public void Only_software_renderers_copy_changed_rectangles(string renderer, bool software) =>
        Assert.Equal(software, FramePresenter.IsSoftware(renderer));

    [Theory]
    [InlineData("GLX_ARB_create_context GLX_MESA_copy_sub_buffer GLX_SGI_swap_control", true)]
    [InlineData("GLX_MESA_copy_sub_buffer", true)]
    [InlineData("GLX_MESA_copy_sub_buffer_extra GLX_EXT_visual_info", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_extension_is_found_as_a_whole_name_only(string? extensions, bool found) =>
        Assert.Equal(found, GlxCopySubBuffer.HasExtension(extensions, "GLX_MESA_copy_sub_buffer"));

    private sealed class ManualClock
    {
        public long Now;
        public readonly List<double> Waits = [];

        public void Wait(double seconds)
        {
            Waits.Add(seconds);
            Now += (long)Math.Round(seconds * 1000);
        }
    }

    [Theory]
    // Frame work in ms, target frame rate, the wait asked for in ms, the frame's length in ms.
    [InlineData(5, 50, 15, 20)]
    [InlineData(25, 50, 0, 25)]
    [InlineData(20, 50, 0, 20)]
    [InlineData(5, 0, 0, 5)]
    public void Frames_are_held_to_the_rate_and_measured_end_to_end(int workMs, int targetFps, int waitMs, int frameMs)
    {
        var clock = new ManualClock();
        var pacer = new FramePacer(() => clock.Now, 1000, clock.Wait);
        pacer.EndFrame(targetFps);
        Assert.Empty(clock.Waits);

        clock.Now += workMs;
        pacer.EndFrame(targetFps);

        Assert.Equal(waitMs == 0 ? [] : new[] { waitMs / 1000.0 }, clock.Waits.Select(w => Math.Round(w, 6)));
        Assert.Equal(frameMs / 1000.0, pacer.LastFrameSeconds, 6);
        // The next frame is measured from the end of this one, wait included.
        clock.Now += 30;
        pacer.EndFrame(targetFps);
        Assert.Equal(0.030, pacer.LastFrameSeconds, 6);
    }
}
