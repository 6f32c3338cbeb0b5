namespace Engine.Bundles;

/// <summary>Background work of a bundle operation, finished on the main thread at the start of a frame.</summary>
internal interface IBundleWork
{
    /// <summary>Completes the operation when its background part is over; true once complete.</summary>
    bool TryFinish();

    /// <summary>Blocks until the background part is over, leaving the completion to <see cref="TryFinish"/>.</summary>
    void WaitForBackground();
}
