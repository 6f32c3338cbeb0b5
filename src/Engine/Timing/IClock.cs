namespace Engine.Timing;

/// <summary>A source of real (wall) time, so tests can stand still or jump.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
