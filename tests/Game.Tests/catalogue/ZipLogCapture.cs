using Engine.Logging;
using Game.catalogue;

namespace Game.Tests.catalogue;

/// <summary>A temporary folder for a zip test and every line the zip tool logs meanwhile.</summary>
public abstract class ZipLogCapture : IDisposable, ILogSink
{
    protected ZipLogCapture()
    {
        var console = new EngineConsole { CaptureStackTraces = false };
        console.AddSink(this);
        ZipHelper.Console = console;
    }

    internal ZipTestFolder Folder { get; } = new();

    protected List<string> Errors { get; } = [];

    void ILogSink.Write(in LogMessage message)
    {
        lock (Errors)
            Errors.Add(message.Text);
    }

    public void Dispose()
    {
        ZipHelper.Console = null;
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
