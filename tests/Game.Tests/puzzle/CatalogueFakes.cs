/*
 * Stands in for sound and analytics in memory, so tests can assert what was played or sent.
 */
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class CountingSound : ISoundPlayer
{
    public int Plays { get; private set; }

    public bool IsPlaying => false;

    public void Play() => Plays++;
}

/// <summary>The analytics events sent, as (parameter, value).</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<(string Parameter, object Value)> Events { get; } = [];

    /// <summary>
    /// The event name is dropped: tests compare parameter and value, in sending order.
    /// </summary>
    public void CustomEvent(string eventName, string parameterName, object parameterValue) => Events.Add((parameterName, parameterValue));
}
