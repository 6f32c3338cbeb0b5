namespace Game.catalogue;

/// <summary>
/// How much one unpack may write. An archive over any bound is refused before a byte is written;
/// a caller that expects bigger archives passes raised bounds.
/// </summary>
public sealed record UnzipLimits
{
    /// <summary>1 GiB in all, 10 000 entries, and at most 200 bytes out per byte in for entries over 1 MiB.</summary>
    public static UnzipLimits Default { get; } = new();

    /// <summary>Total uncompressed bytes of all entries.</summary>
    public long MaxTotalBytes { get; init; } = 1L << 30;

    /// <summary>Entries in the archive, folders included.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Uncompressed size over compressed size of one entry; deflate reaches about 1000 on runs of one byte.</summary>
    public double MaxRatio { get; init; } = 200;

    /// <summary>Entries up to this size are not held to <see cref="MaxRatio"/>: small runs of text or zeros compress far.</summary>
    public long RatioFloorBytes { get; init; } = 1L << 20;
}
