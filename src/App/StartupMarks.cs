using System.Diagnostics;

namespace App;

/// <summary>
/// Prints one line per start-up milestone ("startup-mark NAME MS", milliseconds since the process
/// started) for the start-up benchmark, which reads them from standard output.
/// </summary>
internal sealed class StartupMarks
{
    private readonly List<(string Name, Func<bool> Reached)> _pending = [];
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _firstFrame;
    private int _frames;
    private double _lastFrameMs;
    private bool _homeSeen;

    /// <summary>A frame that took longer than this before the home screen is marked ("slow-frame").</summary>
    private const double SlowFrameMs = 40;

    /// <summary>The GPU textures held and their bytes, when a window draws.</summary>
    public Func<(int Count, long Bytes)>? Textures { get; set; }

    /// <summary>Prints a milestone reached now (a step of the start, for finding where the time goes).</summary>
    public void Mark(string name) => Print(name);

    /// <summary>Names a milestone reached on the first presented frame at which <paramref name="reached"/> holds.</summary>
    public void Watch(string name, Func<bool> reached) => _pending.Add((name, reached));

    /// <summary>Call after each frame has been presented.</summary>
    public void FramePresented()
    {
        _frames++;
        var now = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        if (_firstFrame && !_homeSeen && now - _lastFrameMs > SlowFrameMs)
            Console.Out.WriteLine($"startup-slow-frame {_frames} took {now - _lastFrameMs:F0} ms, ended at {now:F0}");
        _lastFrameMs = now;
        if (!_firstFrame)
        {
            _firstFrame = true;
            Print("first-frame");
            PrintStats("first-frame");
        }
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (!_pending[i].Reached())
                continue;
            Print(_pending[i].Name);
            PrintStats(_pending[i].Name);
            _homeSeen |= _pending[i].Name == "home-ready";
            _pending.RemoveAt(i);
        }
    }

    // What the start cost the runtime: compiled methods and their time, allocations, collections.
    private void PrintStats(string name)
    {
        var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        Console.Out.WriteLine($"startup-stats {name} jitted={System.Runtime.JitInfo.GetCompiledMethodCount()} jit_ms={jit:F0} "
            + $"allocated_mb={GC.GetTotalAllocatedBytes() / 1048576.0:F1} heap_mb={GC.GetTotalMemory(false) / 1048576.0:F1} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} gc0={GC.CollectionCount(0)} gc2={GC.CollectionCount(2)} "
            + $"assemblies={AppDomain.CurrentDomain.GetAssemblies().Length}"
            + (Textures?.Invoke() is { } t ? $" gpu_textures={t.Count} gpu_texture_mb={t.Bytes / 1048576.0:F1}" : "")
            + Engine.Desktop.NativeHeap.Describe());
    }

    private void Print(string name)
    {
        var ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        // The frames presented so far tell waits for frames apart from work.
        // The compiling this thread has done so far tells compiling apart from the work itself.
        Console.Out.WriteLine($"startup-mark {name} {ms:F0} frames={Volatile.Read(ref _frames)} thread_jit_ms={System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0}");
    }
}
