/*
 * Turns the front of a bundle into an array of entries, or into null and an error phrase that
 * BundleLibrary puts in its message. Read takes the fixed header first, proves its sizes against
 * the real length, then loads the index and compares its hash before ParseEntries walks it. Each
 * check makes the next step's casts, slices and allocations fit, so their order matters. The data
 * section itself is not read here: entry hashes are only carried along, for whoever later reads an
 * entry's bytes.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Engine.Bundles;

/// <summary>
/// Reads and checks a bundle's header and index. Nothing in the file is trusted: the magic, the
/// version, the sizes against the real length, the index hash, every entry's bounds, names and
/// kind, and that no two entries share bytes or a name and kind.
/// </summary>
internal static class BundleIndex
{
    /// <summary>The entries and the data section's start, or null with <paramref name="error"/> saying why.</summary>
    public static BundleEntry[]? Read(BundleData data, out long dataStart, out string? error)
    {
        dataStart = 0;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (data.Length < BundleFormat.HeaderSize || !data.Read(0, header))
        {
            error = $"it is {data.Length} bytes long, shorter than a bundle header ({BundleFormat.HeaderSize} bytes)";
            return null;
        }
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            error = "it does not start with the bundle magic";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
        {
            error = $"it has format version {version}; this reader knows version {BundleFormat.Version}";
            return null;
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var indexLength = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var indexHash = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        // Not negative, since shorter files have already returned, so the cast cannot wrap.
        var available = (ulong)(data.Length - BundleFormat.HeaderSize);
        // Checked before the count is cast to int and used to size the entry array.
        if (count > BundleFormat.MaxEntries)
        {
            error = $"its index claims {count} entries";
            return null;
        }
        // Subtracting avoids a wrapping sum. With 60 bytes available, an index of 50 and a data
        // length of 2^64 - 1 would add up to 49 and pass; here the data length is compared with 10
        // and refused.
        if (indexLength > available || dataLength > available - indexLength)
        {
            error = $"it is truncated: header, index ({indexLength} bytes) and data ({dataLength} bytes) need more than the file's {data.Length} bytes";
            return null;
        }
        // The sum cannot wrap after the check above, and only a file with surplus bytes gets in
        // here.
        if (indexLength + dataLength != available)
        {
            error = $"it is {data.Length} bytes long, but its header, index and data make {BundleFormat.HeaderSize + (long)indexLength + (long)dataLength}";
            return null;
        }
        // Each entry takes at least 28 bytes before its name, so 3 entries need 84. This keeps a
        // small file from asking for a huge entry array.
        if (indexLength < count * (ulong)BundleFormat.EntryFixedSize)
        {
            error = $"its index of {indexLength} bytes cannot hold {count} entries";
            return null;
        }
        var index = new byte[indexLength];
        if (!data.Read(BundleFormat.HeaderSize, index))
        {
            error = "its index could not be read";
            return null;
        }
        if (XxHash3.HashToUInt64(index) != indexHash)
        {
            error = "its index is damaged (hash mismatch)";
            return null;
        }
        var entries = ParseEntries(index, (int)count, (long)dataLength, out error);
        // Entry offsets count from here. The value is set even when parsing failed, so it means
        // something only with a non-null result.
        dataStart = BundleFormat.HeaderSize + (long)indexLength;
        return entries;
    }

    private static BundleEntry[]? ParseEntries(ReadOnlySpan<byte> index, int count, long dataLength, out string? error)
    {
        var entries = new BundleEntry[count];
        var seen = new HashSet<(string, BundleEntryKind)>();
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            // Covers the kind and name length reads below, which then need no check of their own.
            if (index.Length - at < BundleFormat.EntryFixedSize)
            {
                error = $"index entry {i} runs past the end of the index";
                return null;
            }
            var kind = (BundleEntryKind)index[at];
            if (!Enum.IsDefined(kind))
            {
                error = $"index entry {i} has the unknown kind {index[at]}";
                return null;
            }
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[(at + 2)..]);
            at += 4;
            // The 24 bytes are the offset, length and hash after the name, so one test covers the
            // rest of the entry: a 5-byte name needs 29 bytes left.
            if (nameLength == 0 || nameLength > BundleFormat.MaxNameBytes || index.Length - at < nameLength + 24)
            {
                error = $"index entry {i} has a name of {nameLength} bytes that does not fit the index";
                return null;
            }
            string name;
            try
            {
                // The strict decoder throws on bad bytes instead of substituting a character,
                // which could make two different names equal.
                name = BundleFormat.StrictUtf8.GetString(index.Slice(at, nameLength));
            }
            catch (ArgumentException)
            {
                error = $"index entry {i} has a name that is not UTF-8";
                return null;
            }
            at += nameLength;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[at..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(index[(at + 8)..]);
            var hash = BinaryPrimitives.ReadUInt64LittleEndian(index[(at + 16)..]);
            at += 24;
            // Written without offset + length, which could wrap. An offset equal to the data
            // length passes only with length 0.
            if (offset > (ulong)dataLength || length > (ulong)dataLength - offset)
            {
                error = $"entry '{name}' points outside the data ({offset} + {length} > {dataLength})";
                return null;
            }
            if (length > int.MaxValue)
            {
                error = $"entry '{name}' is {length} bytes, too big for one asset";
                return null;
            }
            // The key is the pair, so a texture and a sprite may share a name.
            if (!seen.Add((name, kind)))
            {
                error = $"entry '{name}' ({kind}) appears twice";
                return null;
            }
            entries[i] = new BundleEntry(name, kind, (long)offset, (long)length, hash);
        }
        if (at != index.Length)
        {
            error = $"the index has {index.Length - at} bytes after its last entry";
            return null;
        }
        // Entries never share bytes: a file whose entries overlap was not written by a bundle writer.
        // A writer lays them out in order, which one pass checks; only another order is sorted (the
        // sort's code over entries is compiled at its first use, which a start-up should not wait for).
        var byOffset = InOffsetOrder(entries) ? entries : entries.Where(e => e.Length > 0).OrderBy(e => e.Offset).ToArray();
        // Index of the last entry that holds bytes. In rising order without overlaps so far, that
        // entry also ends furthest, so comparing with it alone is enough. After offset 0, length
        // 10, an entry at 8 overlaps and one at 10 only touches.
        var previous = -1;
        for (var i = 0; i < byOffset.Length; i++)
        {
            if (byOffset[i].Length == 0)
                continue;
            if (previous >= 0 && byOffset[i].Offset < byOffset[previous].Offset + byOffset[previous].Length)
            {
                error = $"entries '{byOffset[previous].Name}' and '{byOffset[i].Name}' overlap";
                return null;
            }
            previous = i;
        }
        // The entries go back in index order, even when a sorted copy was used for the overlap
        // pass.
        error = null;
        return entries;
    }

    // True when the entries that hold bytes come in rising offset order.
    private static bool InOffsetOrder(BundleEntry[] entries)
    {
        long last = -1;
        foreach (var e in entries)
        {
            if (e.Length == 0)
                continue;
            // Equal offsets count as in order; the overlap pass then refuses them, since both
            // entries hold bytes.
            if (e.Offset < last)
                return false;
            last = e.Offset;
        }
        return true;
    }
}
