namespace Engine.Tweens;

public enum TweenState
{
    /// <summary>Waiting for its delay or running.</summary>
    Playing,

    /// <summary>Reached its end value and called its completion callback.</summary>
    Completed,

    /// <summary>Stopped where it was, without its completion callback.</summary>
    Killed,
}
