namespace Engine.Routines;

/// <summary>Yield from a routine to wait this many seconds of game time (scaled, stops while paused).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
