using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A frame's world geometry in window pixels, kept whole until the frame is drawn so it can be
/// compared with the previous frame's: the leading parts that came out byte for byte the same
/// can be drawn from a cached picture instead. Arrays only grow, so steady frames allocate nothing.
/// </summary>
internal sealed class FrameGeometry
{
    // What a frame holds at first: the home screen's world fits, a board's grows it once.
    private const int FirstVertices = 4096;

    private float[] _positions = new float[3 * FirstVertices];
    private float[] _uvs = new float[2 * FirstVertices];
    private byte[] _colors = new byte[4 * FirstVertices];
    private int[] _indices = new int[3 * FirstVertices];
    private List<GeometryPart> _parts = [];
    // The parts this frame's arrays held when they were last cleared: a copy that would land exactly
    // where one of them lies, with its content, finds its bytes already there.
    private List<GeometryPart> _stale = [];
    // How far this frame has written, counting vertices and indices of empty parts taken back.
    private int _writtenVertices;
    private int _writtenIndices;
    private static long s_lastContent;
    private int _partVertexStart;
    private int _partIndexStart;
    private Texture2D _texture;
    private BlendMode _blend;
    private bool _open;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public IReadOnlyList<GeometryPart> Parts => _parts;

    public ReadOnlySpan<float> Positions => _positions;

    public ReadOnlySpan<float> Uvs => _uvs;

    public ReadOnlySpan<byte> Colors => _colors;

    public ReadOnlySpan<int> Indices => _indices;

    public void Clear()
    {
        (_parts, _stale) = (_stale, _parts);
        _parts.Clear();
        _writtenVertices = _writtenIndices = 0;
        VertexCount = IndexCount = 0;
        _open = false;
    }

    /// <summary>Starts a part of <paramref name="vertices"/> vertices; returns the index its first vertex has.</summary>
    public int Begin(Texture2D texture, int vertices, int indices, BlendMode blend)
    {
        Close();
        Reserve(vertices, indices);
        _texture = texture;
        _blend = blend;
        _partVertexStart = VertexCount;
        _partIndexStart = IndexCount;
        _open = true;
        return VertexCount;
    }

    public void Vertex(Vector2 window, Vector2 uv, Color color)
    {
        var i = VertexCount++;
        _positions[i * 3] = window.X;
        _positions[i * 3 + 1] = window.Y;
        _positions[i * 3 + 2] = 0f;
        _uvs[i * 2] = uv.X;
        _uvs[i * 2 + 1] = uv.Y;
        _colors[i * 4] = color.R;
        _colors[i * 4 + 1] = color.G;
        _colors[i * 4 + 2] = color.B;
        _colors[i * 4 + 3] = color.A;
    }

    public void Index(int index) => _indices[IndexCount++] = index;

    /// <summary>Ends the open part and returns the index the next part gets.</summary>
    public int NextPart()
    {
        Close();
        return _parts.Count;
    }

    /// <summary>
    /// Appends a copy of part <paramref name="part"/> of <paramref name="from"/> (the same renderer drawn the
    /// same way last frame), instead of projecting it again. False when there is no such part.
    /// </summary>
    public bool AppendCopy(FrameGeometry from, int part, Texture2D texture, BlendMode blend)
    {
        Close();
        if ((uint)part >= (uint)from._parts.Count)
            return false;
        var source = from._parts[part];
        if (source.Texture.Id != texture.Id || source.Blend != blend)
            return false;
        var n = source.VertexCount;
        if (AlreadyHeld(source))
        {
            _parts.Add(new GeometryPart(VertexCount, n, IndexCount, source.IndexCount, texture, blend, source.Bounds, source.Content));
            VertexCount += n;
            IndexCount += source.IndexCount;
            return true;
        }
        Reserve(source.VertexCount, source.IndexCount);
        var v = source.FirstVertex;
        from._positions.AsSpan(v * 3, n * 3).CopyTo(_positions.AsSpan(VertexCount * 3));
        from._uvs.AsSpan(v * 2, n * 2).CopyTo(_uvs.AsSpan(VertexCount * 2));
        from._colors.AsSpan(v * 4, n * 4).CopyTo(_colors.AsSpan(VertexCount * 4));
        var shift = VertexCount - v;
        for (var i = 0; i < source.IndexCount; i++)
            _indices[IndexCount + i] = from._indices[source.FirstIndex + i] + shift;
        _parts.Add(new GeometryPart(VertexCount, n, IndexCount, source.IndexCount, texture, blend, source.Bounds, source.Content));
        VertexCount += n;
        IndexCount += source.IndexCount;
        return true;
    }

    // The part that comes next, at this place, held the same content when these arrays were last
    // cleared, and nothing written since reached it: its bytes are still there.
    private bool AlreadyHeld(in GeometryPart source)
    {
        var p = _parts.Count;
        if (p >= _stale.Count || VertexCount < _writtenVertices || IndexCount < _writtenIndices)
            return false;
        var stale = _stale[p];
        return stale.Content == source.Content && stale.FirstVertex == VertexCount && stale.FirstIndex == IndexCount
            && stale.VertexCount == source.VertexCount && stale.IndexCount == source.IndexCount;
    }

    /// <summary>Ends the open part; a part that produced no triangle is left out.</summary>
    public void Close()
    {
        if (!_open)
            return;
        _open = false;
        var vertices = VertexCount - _partVertexStart;
        var indices = IndexCount - _partIndexStart;
        if (vertices == 0 || indices < 3)
        {
            _writtenVertices = Math.Max(_writtenVertices, VertexCount);
            _writtenIndices = Math.Max(_writtenIndices, IndexCount);
            VertexCount = _partVertexStart;
            IndexCount = _partIndexStart;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var v = _partVertexStart; v < VertexCount; v++)
        {
            var p = new Vector2(_positions[v * 3], _positions[v * 3 + 1]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        _parts.Add(new GeometryPart(_partVertexStart, vertices, _partIndexStart, indices, _texture, _blend, new Vector4(min.X, min.Y, max.X, max.Y),
            Interlocked.Increment(ref s_lastContent)));
    }

    /// <summary>True when part <paramref name="p"/> sits in the same place in both frames, drawn the same, down to every byte of its data.</summary>
    public static bool SamePart(FrameGeometry a, FrameGeometry b, int p)
    {
        if (p >= a._parts.Count || p >= b._parts.Count)
            return false;
        var part = a._parts[p];
        var other = b._parts[p];
        return part.SameLayout(other) && (part.Content == other.Content || SameData(a, b, part));
    }

    /// <summary>
    /// Adds to <paramref name="region"/> the old and new boxes of every part that differs between the two
    /// frames, came or went (parts are matched by their place in the frame).
    /// </summary>
    public static void AddChanges(FrameGeometry now, FrameGeometry before, ChangedRegion region)
    {
        var count = Math.Max(now._parts.Count, before._parts.Count);
        for (var p = 0; p < count; p++)
        {
            if (SamePart(now, before, p))
                continue;
            if (p < now._parts.Count)
                region.Add(now._parts[p].Bounds);
            if (p < before._parts.Count)
                region.Add(before._parts[p].Bounds);
        }
    }

    private static bool SameData(FrameGeometry a, FrameGeometry b, in GeometryPart part)
    {
        var v = part.FirstVertex;
        var n = part.VertexCount;
        // Bitwise, so a moved vertex always counts as a change.
        return MemoryMarshal.AsBytes(a._positions.AsSpan(v * 3, n * 3)).SequenceEqual(MemoryMarshal.AsBytes(b._positions.AsSpan(v * 3, n * 3)))
            && MemoryMarshal.AsBytes(a._uvs.AsSpan(v * 2, n * 2)).SequenceEqual(MemoryMarshal.AsBytes(b._uvs.AsSpan(v * 2, n * 2)))
            && a._colors.AsSpan(v * 4, n * 4).SequenceEqual(b._colors.AsSpan(v * 4, n * 4))
            && a._indices.AsSpan(part.FirstIndex, part.IndexCount).SequenceEqual(b._indices.AsSpan(part.FirstIndex, part.IndexCount));
    }

    /// <summary>
    /// True when part <paramref name="p"/> of <paramref name="now"/> is part <paramref name="p"/> of
    /// <paramref name="before"/> moved by one whole-pixel <paramref name="shift"/>: the same place in the
    /// frame, texture, blending, uvs, colours and indices, and every position moved by that shift within
    /// <paramref name="tolerance"/> pixels (the rounding of projecting the same mesh from another place).
    /// </summary>
    public static bool SameShifted(FrameGeometry now, FrameGeometry before, int p, float tolerance, out Vector2 shift)
    {
        shift = default;
        if (p >= now._parts.Count || p >= before._parts.Count)
            return false;
        var part = now._parts[p];
        if (!part.SameLayout(before._parts[p]))
            return false;
        var v = part.FirstVertex;
        var n = part.VertexCount;
        var a = now._positions.AsSpan(v * 3, n * 3);
        var b = before._positions.AsSpan(v * 3, n * 3);
        var dx = MathF.Round(a[0] - b[0]);
        var dy = MathF.Round(a[1] - b[1]);
        for (var i = 0; i < a.Length; i += 3)
        {
            if (MathF.Abs(a[i] - b[i] - dx) > tolerance || MathF.Abs(a[i + 1] - b[i + 1] - dy) > tolerance)
                return false;
        }
        if (!MemoryMarshal.AsBytes(now._uvs.AsSpan(v * 2, n * 2)).SequenceEqual(MemoryMarshal.AsBytes(before._uvs.AsSpan(v * 2, n * 2)))
            || !now._colors.AsSpan(v * 4, n * 4).SequenceEqual(before._colors.AsSpan(v * 4, n * 4))
            || !now._indices.AsSpan(part.FirstIndex, part.IndexCount).SequenceEqual(before._indices.AsSpan(part.FirstIndex, part.IndexCount)))
            return false;
        shift = new Vector2(dx, dy);
        return true;
    }

    /// <summary>Makes this frame a copy of <paramref name="other"/>: its parts and all their data.</summary>
    public void CopyFrom(FrameGeometry other)
    {
        Clear();
        Reserve(other.VertexCount, other.IndexCount);
        other._positions.AsSpan(0, other.VertexCount * 3).CopyTo(_positions);
        other._uvs.AsSpan(0, other.VertexCount * 2).CopyTo(_uvs);
        other._colors.AsSpan(0, other.VertexCount * 4).CopyTo(_colors);
        other._indices.AsSpan(0, other.IndexCount).CopyTo(_indices);
        _parts.AddRange(other._parts);
        VertexCount = other.VertexCount;
        IndexCount = other.IndexCount;
    }

    private void Reserve(int vertices, int indices)
    {
        var wantVertices = VertexCount + vertices;
        if (wantVertices * 3 > _positions.Length)
        {
            var size = Math.Max(wantVertices, _positions.Length / 3 * 2);
            Array.Resize(ref _positions, size * 3);
            Array.Resize(ref _uvs, size * 2);
            Array.Resize(ref _colors, size * 4);
        }
        if (IndexCount + indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(IndexCount + indices, _indices.Length * 2));
    }
}
