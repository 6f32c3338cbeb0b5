using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.catalogue;

/// <summary>Builds small archives with names exactly as given, and edits their headers the way a forger would.</summary>
internal static class RawArchive
{
    /// <summary>An archive of the given entries (a name ending in "/" is a folder), stored or deflated, names untouched.</summary>
    public static byte[] Build(IEnumerable<(string Name, byte[] Data)> entries, bool deflate = true)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, NameTransform = null, UseZip64 = UseZip64.Off })
        {
            foreach (var (name, data) in entries)
            {
                var entry = new ZipEntry(name) { CompressionMethod = deflate && !name.EndsWith('/') ? CompressionMethod.Deflated : CompressionMethod.Stored, DateTime = new DateTime(2024, 1, 1) };
                if (!deflate || name.EndsWith('/'))
                {
                    entry.Size = data.Length;
                    entry.Crc = Crc(data);
                }
                zip.PutNextEntry(entry);
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        return memory.ToArray();
    }

    public static byte[] Build(params (string Name, string Text)[] entries) =>
        Build(entries.Select(e => (e.Name, System.Text.Encoding.UTF8.GetBytes(e.Text))));

    /// <summary>A single deflated entry of <paramref name="size"/> zero bytes: a few kilobytes that unpack to many megabytes.</summary>
    public static byte[] Bomb(string name, long size)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, NameTransform = null, UseZip64 = UseZip64.Off })
        {
            zip.SetLevel(9);
            zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2024, 1, 1) });
            var zeros = new byte[1 << 16];
            for (long left = size; left > 0; left -= zeros.Length)
                zip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            zip.CloseEntry();
        }
        return memory.ToArray();
    }

    /// <summary>Sets the uncompressed size of entry <paramref name="index"/> in both its local and its central header.</summary>
    public static byte[] WithDeclaredSize(byte[] archive, int index, uint size)
    {
        var copy = (byte[])archive.Clone();
        var (central, local) = Headers(copy)[index];
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(central + 24), size);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(local + 22), size);
        return copy;
    }

    /// <summary>Flips one bit of the first data byte of entry <paramref name="index"/>, headers untouched.</summary>
    public static byte[] WithFlippedDataByte(byte[] archive, int index)
    {
        var copy = (byte[])archive.Clone();
        var (_, local) = Headers(copy)[index];
        var data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(local + 28));
        copy[data] ^= 0x01;
        return copy;
    }

    /// <summary>Offsets of the central and the local header of every entry, read from the end record.</summary>
    public static List<(int Central, int Local)> Headers(byte[] archive)
    {
        var end = archive.AsSpan().LastIndexOf("PK\x05\x06"u8);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(end + 10));
        var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 16));
        var headers = new List<(int, int)>();
        for (var i = 0; i < count; i++)
        {
            headers.Add((offset, (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(offset + 42))));
            offset += 46 + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(offset + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(offset + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(offset + 32));
        }
        return headers;
    }

    private static long Crc(byte[] data)
    {
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(data);
        return crc.Value;
    }
}
