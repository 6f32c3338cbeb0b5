namespace Engine.Routines;

/// <summary>Yield to resume after the frame's every-frame hooks and routines, before drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
