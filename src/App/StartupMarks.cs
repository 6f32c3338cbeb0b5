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

    /// <summary>Names a milestone reached on the first presented frame at which <paramref name="reached"/> holds.</summary>
    public void Watch(string name, Func<bool> reached) => _pending.Add((name, reached));

    /// <summary>Call after each frame has been presented.</summary>
    public void FramePresented()
    {
        if (!_firstFrame)
        {
            _firstFrame = true;
            Print("first-frame");
        }
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (!_pending[i].Reached())
                continue;
            Print(_pending[i].Name);
            _pending.RemoveAt(i);
        }
    }

    private void Print(string name)
    {
        var ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        Console.Out.WriteLine($"startup-mark {name} {ms:F0}");
    }
}
