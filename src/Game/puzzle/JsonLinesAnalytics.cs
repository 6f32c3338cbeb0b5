using System.Buffers;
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

    // Written by hand rather than by the reflection serializer, whose first use costs the frame
    // that sends the first event (Start, in the gallery) tens of milliseconds.
    private static byte[] Line(DateTimeOffset time, string eventName, string parameterName, object parameterValue)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("O"));
            json.WriteString("event", eventName);
            json.WriteStartObject("parameters");
            json.WritePropertyName(parameterName);
            switch (parameterValue)
            {
                case string text: json.WriteStringValue(text); break;
                case bool flag: json.WriteBooleanValue(flag); break;
                case int number: json.WriteNumberValue(number); break;
                case long number: json.WriteNumberValue(number); break;
                case float number: json.WriteNumberValue(number); break;
                case double number: json.WriteNumberValue(number); break;
                default: JsonSerializer.Serialize(json, parameterValue, parameterValue.GetType()); break;
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    public void CustomEvent(string eventName, string parameterName, object parameterValue)
    {
        try
        {
            var line = Line(_now(), eventName, parameterName, parameterValue);
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (!_warned)
                console.Warning($"Analytics: cannot write '{FilePath}' ({e.Message}); events are dropped.");
            _warned = true;
        }
    }
}
