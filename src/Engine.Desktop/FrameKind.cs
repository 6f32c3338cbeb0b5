namespace Engine.Desktop;

/// <summary>How much of a frame was drawn and presented.</summary>
public enum FrameKind
{
    /// <summary>Everything, and the whole window presented.</summary>
    Whole,

    /// <summary>Only the region that changed, clipped, and only that region presented.</summary>
    Partial,

    /// <summary>Nothing changed: nothing drawn or presented, the frame only paced.</summary>
    Unchanged,
}
