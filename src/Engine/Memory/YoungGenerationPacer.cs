namespace Engine.Memory;

/// <summary>
/// Collects the youngest generation once a few megabytes have been allocated since the last
/// collection. The runtime sizes that generation's budget from the processor's cache (tens of
/// megabytes on a server-class processor) and only an environment variable set before the process
/// starts changes it, so a start that makes some 40 MB of short-lived objects would hold them all at
/// once. Checked once a frame: steady play allocates nothing per frame, so it acts only in bursts
/// (the start, opening a board), at about a millisecond a collection.
/// </summary>
public sealed class YoungGenerationPacer
{
    /// <summary>Megabytes allocated between collections, at most (give or take one frame's worth).</summary>
    public const long DefaultBudgetBytes = 4L << 20;

    private readonly long _budget;
    private readonly Func<long> _allocated;
    private readonly Func<int> _collections;
    private readonly Action _collect;
    private long _allocatedThen;
    private int _collectionsThen = -1;

    public YoungGenerationPacer(long budgetBytes = DefaultBudgetBytes)
        : this(budgetBytes, static () => GC.GetTotalAllocatedBytes(precise: false), static () => GC.CollectionCount(0),
            static () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false))
    {
    }

    internal YoungGenerationPacer(long budgetBytes, Func<long> allocated, Func<int> collections, Action collect)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        _budget = budgetBytes;
        _allocated = allocated;
        _collections = collections;
        _collect = collect;
    }

    /// <summary>Collections this pacer asked for.</summary>
    public int Collections { get; private set; }

    /// <summary>Once a frame: collects when the budget is spent since the last collection, whoever made it.</summary>
    public void Check()
    {
        var collections = _collections();
        var allocated = _allocated();
        if (collections != _collectionsThen)
        {
            // A collection came meanwhile (the runtime's own, or a forced one): count from here.
            _collectionsThen = collections;
            _allocatedThen = allocated;
            return;
        }
        if (allocated - _allocatedThen < _budget)
            return;
        _collect();
        Collections++;
        _collectionsThen = _collections();
        _allocatedThen = allocated;
    }
}
