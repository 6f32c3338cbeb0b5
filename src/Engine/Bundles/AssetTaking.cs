using Engine.Assets;
using Engine.Routines;

namespace Engine.Bundles;

/// <summary>An asset being taken from a bundle in the background; routines can wait on it.</summary>
public sealed class AssetTaking : IPendingOperation, IBundleWork
{
    private Task<TakenBytes>? _work;
    private Func<TakenBytes, Asset?>? _finish;

    internal AssetTaking(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once done; null when there was none or it could not be read.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>Raised on the main thread when the take is over.</summary>
    public event Action<AssetTaking>? Completed;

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
        if (IsDone || _work is null)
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

    internal void Start(Task<TakenBytes> work, Func<TakenBytes, Asset?> finish)
    {
        _work = work;
        _finish = finish;
    }

    internal void Complete(Asset? asset)
    {
        if (IsDone)
            return;
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IBundleWork.TryFinish()
    {
        if (IsDone)
            return true;
        if (_work is not { IsCompleted: true } work)
            return false;
        var result = work.IsCompletedSuccessfully ? work.Result : new TakenBytes(null, null, work.Exception?.InnerException?.Message ?? "the background read failed");
        Complete(_finish!(result));
        return true;
    }
}
