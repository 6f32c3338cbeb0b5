namespace Engine.Logging;

/// <summary>Somewhere console messages end up: the terminal, a log file, a test's list.</summary>
public interface ILogSink
{
    void Write(in LogMessage message);
}
