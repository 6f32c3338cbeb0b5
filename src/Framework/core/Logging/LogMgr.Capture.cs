using System.Text;
using Engine.Logging;

namespace GRELK;

public sealed partial class LogMgr
{
    /// <summary>Starts keeping the newest error-level engine messages (at most <see cref="MaxLogRecord"/>).</summary>
    public static void StartSaveLog()
    {
        StopSaveLog();
        var console = EngineConsole;
        _capture = static m => LogCallback(m.Text, m.StackTrace, m.Category);
        _capturedConsole = console;
        console.MessageReceived += _capture;
    }

    public static void StopSaveLog()
    {
        if (_capture is not null && _capturedConsole is not null)
            _capturedConsole.MessageReceived -= _capture;
        _capture = null;
        _capturedConsole = null;
    }

    /// <summary>Keeps errors, asserts and exceptions, reusing the oldest record once the queue is full.</summary>
    public static void LogCallback(string condition, string stackTrace, LogCategory category)
    {
        if (category is LogCategory.Warning or LogCategory.Log)
            return;
        lock (RecordsLock)
        {
            var record = Records.Count < MaxLogRecord ? new LogRecord() : Records.Dequeue();
            record.Type = category;
            record.Condition = condition;
            record.StackTrace = stackTrace;
            Records.Enqueue(record);
        }
        if (!CoreEntry.HasEventMgr)
            return;
        // A worker thread may write to the console too; its notice then goes through the queue.
        if (CoreWorld.IsMainThread)
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_RECORD_LOG, EventParameter.Get());
        else
            CoreEntry.gEventMgr.TriggerEventThread(GameEvent.GE_RECORD_LOG, new EventParameter());
    }

    /// <summary>The captured messages as text, oldest first; exceptions add a line with their stack trace.</summary>
    public static string GetLosShow()
    {
        var text = new StringBuilder();
        lock (RecordsLock)
        {
            foreach (var record in Records)
            {
                text.Append(string.Format("{0} - {1}", record.Type, record.Condition)).Append('\n');
                if (record.Type == LogCategory.Exception)
                    text.Append(record.StackTrace).Append('\n');
            }
        }
        return text.ToString();
    }
}
