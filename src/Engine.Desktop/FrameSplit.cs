namespace Engine.Desktop;

/// <summary>
/// Where one frame's time went, in milliseconds: the world's update (input to the draw stage), building
/// the world's geometry in window pixels, handing it and the interface to GL, and the buffer swap (which
/// under software GL waits for the rasteriser to finish). Also what the world's geometry held and how
/// much of it GL was given again, whether it came from the cached world picture and the moving picture, and
/// how much of the frame was drawn and presented.
/// </summary>
public readonly record struct FrameSplit(double UpdateMs, double BuildMs, double SubmitMs, double PresentMs, int WorldVertices, int SentVertices, bool FromCache,
    bool FromMovingLayer = false, FrameKind Kind = FrameKind.Whole);
