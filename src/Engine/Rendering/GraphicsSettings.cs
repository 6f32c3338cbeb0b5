namespace Engine.Rendering;

/// <summary>
/// The world's drawing settings: global shader keywords, the maximum shader level of detail, the
/// resolution drawn at inside the window and the screen orientation rules. Changing them draws
/// nothing by itself; the desktop host reads the render resolution every frame.
/// </summary>
public sealed class GraphicsSettings
{
    /// <summary>Raised after the render resolution changes.</summary>
    public event Action? ResolutionChanged;

    /// <summary>Global keywords now switched on.</summary>
    public KeywordSet Keywords { get; } = new();

    /// <summary>
    /// The highest shader level of detail the game allows; no limit by default. Kept for the
    /// backend: the desktop renderer draws every shader the same way.
    /// </summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>Width in pixels the scene is drawn at, or 0 to draw at the window's own size.</summary>
    public int RenderWidth { get; private set; }

    /// <summary>Height in pixels the scene is drawn at, or 0 to draw at the window's own size.</summary>
    public int RenderHeight { get; private set; }

    /// <summary>
    /// Whether the game asked for full screen. On desktop the window stays a window unless the
    /// player chose full screen; the flag is kept for whoever reads it.
    /// </summary>
    public bool FullScreenRequested { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    public void EnableKeyword(string keyword) => Keywords.Enable(keyword);

    public void DisableKeyword(string keyword) => Keywords.Disable(keyword);

    public bool IsKeywordEnabled(string keyword) => Keywords.IsEnabled(keyword);

    /// <summary>
    /// Draws the scene at <paramref name="width"/> × <paramref name="height"/> and scales it to the
    /// window; a size of 0 × 0 draws at the window's size. Negative sizes are refused.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var changed = width != RenderWidth || height != RenderHeight;
        RenderWidth = width;
        RenderHeight = height;
        FullScreenRequested = fullScreen;
        if (changed)
            ResolutionChanged?.Invoke();
    }
}
