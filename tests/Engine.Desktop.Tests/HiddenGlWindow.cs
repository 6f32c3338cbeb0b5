using Raylib_cs;
using Tests.Shared;

namespace Engine.Desktop.Tests;

/// <summary>A hidden raylib window for tests that draw with GL, and the pixels a frame left on its screen.</summary>
internal static class HiddenGlWindow
{
    /// <summary>Runs <paramref name="body"/> with a hidden window of <paramref name="size"/> × <paramref name="size"/> open (skipped unless window tests are on).</summary>
    public static void Run(int size, string title, Action body)
    {
        WindowTestSwitch.SkipUnlessOn();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(size, size, title);
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the hidden window did not open");
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws one frame with <paramref name="draw"/> and returns what it left on the screen, row by row.</summary>
    public static Color[] Frame(Color clear, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
