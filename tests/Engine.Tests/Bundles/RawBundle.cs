/*
 * Builds a whole bundle image in memory from a list of index entries, which are written as given
 * and not checked, so a test can produce offsets and lengths that point outside the data. The
 * index is built first because the header needs its length and hash; header, index and data are
 * then joined in that order.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

/// <summary>Writes a bundle file byte by byte with whatever index it is given, the index hash made to match.</summary>
internal static class RawBundle
{
    public static byte[] Make(int dataLength, params (string Name, byte Kind, long Offset, long Length)[] entries)
    {
        var index = new MemoryStream();
        var data = new byte[dataLength];
        for (var i = 0; i < data.Length; i++)
            data[i] = (byte)i;
        Span<byte> n = stackalloc byte[8];
        foreach (var (name, kind, offset, length) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            index.WriteByte(kind);
            index.WriteByte(0);
            BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)nameBytes.Length);
            index.Write(n[..2]);
            index.Write(nameBytes);
            BinaryPrimitives.WriteInt64LittleEndian(n, offset);
            index.Write(n);
            BinaryPrimitives.WriteInt64LittleEndian(n, length);
            index.Write(n);
            // Comparing with dataLength - offset avoids adding offset and length, a sum that could
            // overflow for huge values. With 10 data bytes, offset 4 and length 6 are inside and
            // get hashed; length 7 is not, and gets hash 0 instead of a slice that would throw.
            var inside = offset >= 0 && length >= 0 && offset <= dataLength && length <= dataLength - offset;
            BinaryPrimitives.WriteUInt64LittleEndian(n, inside ? XxHash3.HashToUInt64(data.AsSpan((int)offset, (int)length)) : 0);
            index.Write(n);
        }
        var indexBytes = index.ToArray();
        var file = new byte[BundleFormat.HeaderSize + indexBytes.Length + dataLength];
        BundleFormat.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)entries.Length);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(16), indexBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(24), dataLength);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(32), XxHash3.HashToUInt64(indexBytes));
        indexBytes.CopyTo(file, BundleFormat.HeaderSize);
        data.CopyTo(file, BundleFormat.HeaderSize + indexBytes.Length);
        return file;
    }
}
