/*
 * Collects a world's console output for tests to read. The constructor adds itself as a sink
 * before calling CoreWorld.Use, so lines logged by that call are kept too. Reading, clearing and
 * writing share one lock, because worker threads can log as well.
 */
using Engine;
using Engine.Logging;
using GRELK;

namespace Framework.Tests.core;

/// <summary>A fresh world named as the framework's world, with every console line kept.</summary>
internal sealed class CoreTestWorld : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<LogMessage> _lines = [];

    public CoreTestWorld(WorldOptions? options = null)
    {
        World = new World(options);
        World.Console.CaptureStackTraces = false;
        World.Console.AddSink(this);
        CoreWorld.Use(World);
    }

    public World World { get; }

    /// <summary>
    /// Returns a copy, so a caller can walk it while more lines arrive.
    /// </summary>
    public List<LogMessage> Lines
    {
        get
        {
            lock (_gate)
                return [.. _lines];
        }
    }

    /// <summary>
    /// A null category lets every line through, in order of arrival.
    /// </summary>
    public List<string> Texts(LogCategory? category = null) =>
        Lines.Where(l => category is null || l.Category == category).Select(l => l.Text).ToList();

    public void ClearLines()
    {
        lock (_gate)
            _lines.Clear();
    }

    public void Write(in LogMessage message)
    {
        lock (_gate)
            _lines.Add(message);
    }
}
