using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the 9:16 view sits in the window: as large as fits, centred, with bars on the other
/// axis. Converts window pixels (origin top-left) to view pixels (origin bottom-left) and back.
/// </summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var height = windowHeight;
        var width = (int)MathF.Round(height * Aspect);
        if (width > windowWidth)
        {
            width = windowWidth;
            height = (int)MathF.Round(width / Aspect);
        }
        return new ViewRect((windowWidth - width) / 2, (windowHeight - height) / 2, Math.Max(1, width), Math.Max(1, height));
    }

    public Vector2 Size => new(Width, Height);

    public Vector2 WindowToView(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public Vector2 ViewToWindow(Vector2 view) => new(X + view.X, Y + Height - view.Y);
}
