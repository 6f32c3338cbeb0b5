namespace Engine.Bundles;

/// <summary>
/// One entry of a bundle's index: its name (the asset's key), kind, where its bytes lie (offset
/// from the start of the data section) and the 64-bit XxHash3 of those bytes.
/// </summary>
public readonly record struct BundleEntry(string Name, BundleEntryKind Kind, long Offset, long Length, ulong Hash)
{
    /// <summary>The last "/"-separated segment of the name: what short lookups match.</summary>
    public string ShortName => Name[(Name.LastIndexOf('/') + 1)..];
}
