using System.Text;

namespace Engine.Bundles;

/// <summary>
/// The bundle file layout, all numbers little-endian:
/// <code>
/// header (40 bytes)
///    0  8  magic "PZBUNDLE"
///    8  2  format version (1)
///   10  2  reserved, 0
///   12  4  entry count
///   16  8  index length in bytes
///   24  8  data length in bytes
///   32  8  XxHash3-64 of the index bytes
/// index (entry count times)
///       1  kind (<see cref="BundleEntryKind"/>)
///       1  reserved, 0
///       2  name length in bytes, then the name (UTF-8)
///       8  offset from the start of the data
///       8  length
///       8  XxHash3-64 of the entry's bytes
/// data (the entries' bytes; they never overlap)
/// </code>
/// The file is exactly header + index + data long.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;

    public const int HeaderSize = 40;

    /// <summary>The fixed part of an index entry (kind, reserved, name length, offset, length, hash).</summary>
    public const int EntryFixedSize = 1 + 1 + 2 + 8 + 8 + 8;

    /// <summary>The longest entry name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>More entries than this is a damaged file, not a bundle.</summary>
    public const int MaxEntries = 1 << 20;

    /// <summary>The name of the manifest entry inside a manifest bundle.</summary>
    public const string ManifestEntryName = "AssetBundleManifest";

    public static ReadOnlySpan<byte> Magic => "PZBUNDLE"u8;

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
