namespace Engine.Logging;

/// <summary>
/// Writes the console to a log file in the data folder, one file per run: the file of the previous
/// run is kept beside it under <see cref="PreviousFileName"/>, older ones are dropped. A player can
/// send both. Each message is flushed at once so a crash loses nothing written before it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-previous.log";

    private readonly Lock _gate = new();
    private readonly Func<double>? _secondsSinceStart;
    private StreamWriter? _writer;

    private FileLogSink(string path, StreamWriter writer, Func<double>? secondsSinceStart)
    {
        Path = path;
        _writer = writer;
        _secondsSinceStart = secondsSinceStart;
    }

    /// <summary>When set, debug-level lines are written too (the player's log leaves them out).</summary>
    public bool IncludeDebug { get; set; }

    /// <summary>Full path of this run's file.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/>, keeping the previous run's as the previous
    /// file. Returns null (with the reason in <paramref name="error"/>) when the folder cannot be written.
    /// </summary>
    public static FileLogSink? Open(string folder, out string? error, Func<double>? secondsSinceStart = null)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName);
            if (File.Exists(path))
                File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            return OnStream(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), secondsSinceStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The sink over an open stream; a stream that cannot take even the first line is closed again and the failure thrown.</summary>
    internal static FileLogSink OnStream(string path, Stream stream, Func<double>? secondsSinceStart)
    {
        var writer = new StreamWriter(stream);
        try
        {
            writer.WriteLine($"Log started {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}");
            writer.Flush();
        }
        catch (IOException)
        {
            CloseQuietly(writer);
            throw;
        }
        return new FileLogSink(path, writer, secondsSinceStart);
    }

    /// <summary>Why the file stopped taking lines (a full disk, say), or null while it still does.</summary>
    public string? Failure { get; private set; }

    public void Write(in LogMessage message)
    {
        if (message.Category == LogCategory.Debug && !IncludeDebug)
            return;
        lock (_gate)
        {
            if (_writer is null)
                return;
            try
            {
                WriteLine(_writer, message, _secondsSinceStart);
            }
            catch (IOException e)
            {
                // A full disk: stop here rather than fail on every line and again at exit.
                Failure = e.Message;
                CloseQuietly(_writer);
                _writer = null;
            }
        }
    }

    private static void WriteLine(StreamWriter writer, in LogMessage message, Func<double>? secondsSinceStart)
    {
        if (secondsSinceStart is { } seconds)
            writer.Write($"[{seconds(),9:F3}] ");
        writer.Write(message.Category switch
        {
            LogCategory.Error => "[error] ",
            LogCategory.Assert => "[assert] ",
            LogCategory.Warning => "[warning] ",
            LogCategory.Exception => "[exception] ",
            LogCategory.Debug => "[debug] ",
            _ => "",
        });
        writer.WriteLine(message.Text);
        if (message.StackTrace.Length > 0 && message.Category is LogCategory.Error or LogCategory.Exception or LogCategory.Assert)
            writer.WriteLine(message.StackTrace);
        writer.Flush();
    }

    /// <summary>Closes the file; a final write that fails (a full disk) is dropped, never thrown at exit.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_writer is not null)
                CloseQuietly(_writer);
            _writer = null;
        }
    }

    private static void CloseQuietly(StreamWriter writer)
    {
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // The stream is closed all the same; the lines still buffered are lost with the disk space.
        }
    }
}
