namespace Engine.Desktop;

/// <summary>Chooses between a whole frame, a partial one over the changed region, or none at all.</summary>
internal static class FramePlanner
{
    /// <summary>A region larger than this share of the view is drawn whole: clipping saves too little then.</summary>
    public const double WholeShare = 0.6;

    public static FrameKind Plan(bool wholeNeeded, ChangedRegion region, ViewRect view, int windowWidth, int windowHeight, out PixelBox box)
    {
        var whole = new PixelBox(0, 0, windowWidth, windowHeight);
        if (wholeNeeded || region.Unbounded)
        {
            box = whole;
            return FrameKind.Whole;
        }
        box = region.ToPixels(windowWidth, windowHeight);
        if (box.IsEmpty)
            return FrameKind.Unchanged;
        if (box.Area > WholeShare * view.Width * view.Height)
        {
            box = whole;
            return FrameKind.Whole;
        }
        return FrameKind.Partial;
    }
}
