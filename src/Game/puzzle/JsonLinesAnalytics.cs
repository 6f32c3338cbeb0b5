using System.Text.Json;
using Engine.Logging;

namespace Game.puzzle;

/// <summary>
/// Keeps analytics events in a local log, one JSON object per line. A failed write is logged
/// once as a warning and otherwise ignored: analytics never reach the player.
/// </summary>
public sealed class JsonLinesAnalytics(string filePath, EngineConsole console, Func<DateTimeOffset>? now = null) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<DateTimeOffset> _now = now ?? (() => DateTimeOffset.UtcNow);
    private bool _warned;

    public string FilePath { get; } = filePath;

    public void CustomEvent(string eventName, string parameterName, object parameterValue)
    {
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = _now().UtcDateTime.ToString("O"),
                ["event"] = eventName,
                ["parameters"] = new Dictionary<string, object> { [parameterName] = parameterValue },
            });
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (!_warned)
                console.Warning($"Analytics: cannot write '{FilePath}' ({e.Message}); events are dropped.");
            _warned = true;
        }
    }
}
