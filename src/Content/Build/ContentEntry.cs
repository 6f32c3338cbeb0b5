using Engine.Bundles;

namespace Content.Build;

/// <summary>One asset of the content: its key (asset path), what it is stored as, its bytes, and the keys it refers to.</summary>
public sealed record ContentEntry(string Key, BundleEntryKind Kind, byte[] Data, IReadOnlyList<string> References, string Extension)
{
    /// <summary>The bundle the key belongs to, by the bundle-name rules.</summary>
    public string Bundle { get; init; } = "";
}
