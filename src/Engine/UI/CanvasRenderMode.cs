namespace Engine.UI;

/// <summary>How a canvas is placed: over everything, or in front of the main camera's picture.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn after the scene, above camera canvases.</summary>
    ScreenOverlay,

    /// <summary>Drawn right after the camera's scene, below overlay canvases.</summary>
    Camera,
}
