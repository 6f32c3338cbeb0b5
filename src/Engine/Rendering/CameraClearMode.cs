namespace Engine.Rendering;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Fills the viewport with the clear colour and clears depth.</summary>
    SolidColor,

    /// <summary>Keeps the colours drawn by earlier cameras, clears depth only.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
