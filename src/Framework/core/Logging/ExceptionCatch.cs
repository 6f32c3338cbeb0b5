using Engine.Logging;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// Keeps a crash file next to the project folder in the editor: three lines per entry (category,
/// message, stack trace). Nothing connects <see cref="OnLog"/> to the console by itself; a host
/// that wants crash entries does.
/// </summary>
public sealed class ExceptionCatch : Behaviour
{
    private StreamWriter? _writer;

    /// <summary>Where the crash file is, or null when none is open.</summary>
    public string? CrashFilePath { get; private set; }

    protected override void OnCreate()
    {
        if (FrameworkPlatform.IsIPhonePlayer || FrameworkPlatform.ProjectFolder is not { } project)
            return;
        try
        {
            var path = project + "/crash.log";
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            _writer.WriteLine("\n\n\n");
            _writer.Flush();
            CrashFilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            World.Console.Warning("[ExceptionCatch] cannot open the crash file: " + e.Message);
        }
    }

    public void OnLog(string message, string stacktrace, LogCategory category)
    {
        if (FrameworkPlatform.IsIPhonePlayer || _writer is null)
            return;
        try
        {
            _writer.WriteLine(category.ToString());
            _writer.WriteLine(message);
            _writer.WriteLine(stacktrace);
            _writer.Flush();
        }
        catch (IOException)
        {
            // A crash file that cannot grow must not cause another crash.
        }
    }

    protected override void OnDestroy()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
