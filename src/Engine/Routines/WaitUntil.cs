namespace Engine.Routines;

/// <summary>Yield to resume on the first frame the condition is true (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
