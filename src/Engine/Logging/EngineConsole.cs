using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// The engine's console log. Any thread may write; sinks and the message event are called on the
/// writing thread, so listeners that touch scene state must hand the message to the main thread.
/// </summary>
public sealed class EngineConsole
{
    private readonly Lock _gate = new();
    private ILogSink[] _sinks = [];

    /// <summary>Raised for every message, on the thread that wrote it.</summary>
    public event Action<LogMessage>? MessageReceived;

    /// <summary>When set, error-like messages carry the caller's stack trace.</summary>
    public bool CaptureStackTraces { get; set; } = true;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
            _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
            _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Log(string text) => Write(text, LogCategory.Log);

    public void Warning(string text) => Write(text, LogCategory.Warning);

    public void Error(string text) => Write(text, LogCategory.Error);

    /// <summary>A developer's detail: listeners get it; the file and terminal only when switched on.</summary>
    public void Debug(string text) => Write(text, LogCategory.Debug);

    public void Assert(bool condition, string text)
    {
        if (!condition)
            Write(text, LogCategory.Assert);
    }

    public void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(text, LogCategory.Exception, exception.StackTrace ?? "");
    }

    public void Write(string text, LogCategory category, string? stackTrace = null)
    {
        stackTrace ??= CaptureStackTraces && category is LogCategory.Error or LogCategory.Assert
            ? new StackTrace(2, false).ToString()
            : "";
        var message = new LogMessage(text, stackTrace, category);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(message);
            }
            catch (IOException)
            {
                // A full disk or a closed terminal must not take the game down with it.
            }
        }
        MessageReceived?.Invoke(message);
    }
}
