namespace Game.puzzle;

/// <summary>The platform's analytics: custom events with one named parameter. Sending never fails the caller.</summary>
public interface IAnalyticsService
{
    void CustomEvent(string eventName, string parameterName, object parameterValue);
}
