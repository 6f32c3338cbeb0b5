/*
 * Turns console messages into prefixed text on a writer supplied by the caller, which it flushes
 * after each message but does not dispose. Write drops unwanted debug messages before taking the
 * lock; the lock keeps a message's prefix, text and stack trace together when several threads log.
 */
namespace Engine.Logging;

/// <summary>Writes each message as one line (plus its stack trace for errors) to a text writer.</summary>
public sealed class TextWriterLogSink(TextWriter writer, bool withStackTraces = true, bool includeDebug = false) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(in LogMessage message)
    {
        if (message.Category == LogCategory.Debug && !includeDebug)
            return;
        lock (_gate)
        {
            writer.Write(Prefix(message.Category));
            writer.WriteLine(message.Text);
            if (withStackTraces && message.StackTrace.Length > 0 && message.Category is LogCategory.Error or LogCategory.Exception or LogCategory.Assert)
                writer.WriteLine(message.StackTrace);
            writer.Flush();
        }
    }

    /// <summary>
    /// Plain Log messages fall to the default case and go out without a prefix.
    /// </summary>
    private static string Prefix(LogCategory category) => category switch
    {
        LogCategory.Error => "[error] ",
        LogCategory.Assert => "[assert] ",
        LogCategory.Warning => "[warning] ",
        LogCategory.Exception => "[exception] ",
        LogCategory.Debug => "[debug] ",
        _ => "",
    };
}
