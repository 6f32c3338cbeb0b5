/*
 * Packs a mesh into one exactly sized byte array and unpacks it again. Encode writes the four
 * counts and then appends each array with Put; Decode checks the counts against the length before
 * Take copies the arrays out in the same order. The offset runs through both methods, so the order
 * and element sizes must stay the same on both sides. Decode reports bad input through its error
 * and a null result.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>
/// A mesh in binary: four counts (vertices, texture coordinates, colours, indices; 32-bit each),
/// then the vertices (3 floats each), texture coordinates (2 floats), colours (4 bytes) and
/// indices (32-bit), all little-endian.
/// </summary>
internal static class MeshCodec
{
    private const int CountsSize = 16;

    public static byte[] Encode(Mesh mesh)
    {
        // Summed as long so that large arrays cannot overflow int. For example, 4 vertices, 4
        // coordinates, no colours and 6 indices take 16 + 48 + 32 + 0 + 24 = 120 bytes.
        var size = CountsSize + (long)mesh.Vertices.Length * 12 + (long)mesh.Uvs.Length * 8 + (long)mesh.Colors.Length * 4 + (long)mesh.Triangles.Length * 4;
        var bytes = new byte[size];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, mesh.Vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], mesh.Uvs.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], mesh.Colors.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], mesh.Triangles.Length);
        var at = CountsSize;
        at += Put(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()), s[at..]);
        at += Put(MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()), s[at..]);
        at += Put(MemoryMarshal.AsBytes(mesh.Colors.AsSpan()), s[at..]);
        Put(MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()), s[at..]);
        return bytes;
    }

    public static Mesh? Decode(ReadOnlySpan<byte> bytes, out string? error)
    {
        // Take copies raw memory into the arrays without swapping bytes, so the stored order must
        // be the machine's own.
        if (!BitConverter.IsLittleEndian)
        {
            error = "meshes are read on little-endian machines only";
            return null;
        }
        if (bytes.Length < CountsSize)
        {
            error = $"a mesh needs at least {CountsSize} bytes, found {bytes.Length}";
            return null;
        }
        var v = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        var u = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        var c = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var t = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        // The length must match exactly, so surplus bytes are refused too. As the total equals an
        // int length and no count is negative, the int products in Take cannot overflow.
        if (v < 0 || u < 0 || c < 0 || t < 0 || CountsSize + (long)v * 12 + (long)u * 8 + (long)c * 4 + (long)t * 4 != bytes.Length)
        {
            error = $"the mesh's counts ({v} vertices, {u} coordinates, {c} colours, {t} indices) do not match its {bytes.Length} bytes";
            return null;
        }
        var at = CountsSize;
        var vertices = Take<Vector3>(bytes, ref at, v, 12);
        var uvs = Take<Vector2>(bytes, ref at, u, 8);
        var colors = Take<Color32>(bytes, ref at, c, 4);
        var triangles = Take<int>(bytes, ref at, t, 4);
        var mesh = new Mesh { Uvs = uvs, Colors = colors, Triangles = triangles };
        mesh.Vertices = vertices;
        // Matching sizes say nothing about the contents, so the filled mesh is checked before it
        // is handed out.
        if (!mesh.IsValid(out var problem))
        {
            error = $"the mesh is not valid: {problem}";
            return null;
        }
        error = null;
        return mesh;
    }

    private static int Put(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        source.CopyTo(destination);
        return source.Length;
    }

    /// <summary>
    /// The size must equal the in-memory size of T, since the bytes are copied straight over the
    /// new array. Advances the offset past what it read, ready for the next call.
    /// </summary>
    private static T[] Take<T>(ReadOnlySpan<byte> bytes, ref int at, int count, int size) where T : struct
    {
        var items = new T[count];
        bytes.Slice(at, count * size).CopyTo(MemoryMarshal.AsBytes(items.AsSpan()));
        at += count * size;
        return items;
    }
}
