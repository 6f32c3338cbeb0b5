using Engine.Routines;

namespace Engine.Bundles;

/// <summary>A bundle being opened in the background; routines can wait on it.</summary>
public sealed class BundleOpening : IPendingOperation, IBundleWork
{
    private readonly Task<(BundleData? data, BundleEntry[]? entries, long dataStart, string? error)> _work;
    private readonly Func<(BundleData?, BundleEntry[]?, long, string?), BundleFile?> _finish;

    internal BundleOpening(string label, Task<(BundleData?, BundleEntry[]?, long, string?)> work, Func<(BundleData?, BundleEntry[]?, long, string?), BundleFile?> finish)
    {
        Label = label;
        _work = work;
        _finish = finish;
    }

    /// <summary>The path being opened, or the label given with the bytes.</summary>
    public string Label { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The open bundle once done; null when the file could not be opened as a bundle (an error line says why).</summary>
    public BundleFile? Bundle { get; private set; }

    /// <summary>Raised on the main thread when the opening is over.</summary>
    public event Action<BundleOpening>? Completed;

    /// <summary>Blocks until the background part is over, leaving the completion to the next frame (tests step frames after it).</summary>
    public void WaitForBackground()
    {
        try
        {
            _work?.Wait();
        }
        catch (AggregateException)
        {
            // Reported when the operation completes.
        }
    }

    /// <summary>Waits for the background part and completes now, on the calling (main) thread.</summary>
    public void CompleteNow()
    {
        if (IsDone)
            return;
        try
        {
            _work.Wait();
        }
        catch (AggregateException)
        {
            // Reported by TryFinish.
        }
        ((IBundleWork)this).TryFinish();
    }

    bool IBundleWork.TryFinish()
    {
        if (IsDone)
            return true;
        if (!_work.IsCompleted)
            return false;
        var result = _work.IsCompletedSuccessfully ? _work.Result : (null, null, 0, _work.Exception?.InnerException?.Message ?? "the background read failed");
        Bundle = _finish(result);
        IsDone = true;
        Completed?.Invoke(this);
        return true;
    }
}
