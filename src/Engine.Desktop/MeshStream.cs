using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// The world's triangles for a frame, gathered in managed arrays and drawn as dynamic indexed
/// raylib meshes: one upload and one draw call per run of a texture, instead of three native calls
/// per vertex through rlgl's immediate mode. Shared vertices are sent once, which matters most
/// under software GL, where vertex and triangle set-up run on the drawing thread.
/// When the leading parts of a frame come out exactly as in the frame before (pieces lying still
/// under a dragged group), they are drawn once into a cached picture and copied from there; when
/// the parts drawn over that picture only move by whole pixels (the dragged group itself), they are
/// drawn from a picture of their own.
/// </summary>
internal sealed class MeshStream : IDisposable
{
    // What one draw can hold at most (16-bit indices), and what the meshes hold at first: the home
    // screen and small boards never need more, and software GL keeps a copy of every buffer in memory.
    private const int MaxDrawVertices = ushort.MaxValue;
    private const int MaxDrawIndices = 3 * 65536 * 2;
    private const int FirstDrawVertices = 8192;
    private const int FirstDrawIndices = 6 * FirstDrawVertices;
    // Past this many vertices the pending part is drawn and flushed, so software GL rasterises it
    // while the rest of the frame is set up (measured best around 4 000 to 8 000 under llvmpipe).
    private const int HandOffVertices = 6000;
    // Caching pays for its copy of the view only when it saves this many vertices or more.
    private const int CacheMinimumVertices = 4000;

    private FrameGeometry _current = new();
    private FrameGeometry _previous = new();
    private ushort[] _drawIndices = [];
    private int _drawVertices;
    private int _drawIndexCapacity;
    private readonly WorldLayerCache _layer = new();
    private readonly MovingLayer _moving = new();
    // Two meshes used in turn, so filling one never waits for the draw still reading the other.
    private readonly RMesh[] _meshes = new RMesh[2];
    private int _turn;
    private Material _material;
    private bool _ready;
    private CacheKey _key;
    private CacheKey _lastKey;
    private bool _cacheAllowed;
    private bool _cacheValid;
    private bool[] _unchanged = new bool[512];
    private bool[] _inCache = new bool[512];
    // The parts drawn over the cached picture this frame and the last (none when it was not used).
    private bool[] _over = new bool[512];
    private bool[] _lastOver = new bool[512];
    private int _lastOverCount;

    public int DrawCalls { get; private set; }

    /// <summary>Vertices of the last frame's world geometry.</summary>
    public int LastVertices { get; private set; }

    /// <summary>Vertices of the last frame that GL was given (the rest came from the cached picture).</summary>
    public int LastSentVertices { get; private set; }

    /// <summary>Whether the last frame drew its unchanged parts from the cached picture.</summary>
    public bool LastFromCache { get; private set; }

    /// <summary>Whether the last frame drew the parts over the cached picture from their own moving picture.</summary>
    public bool LastFromMovingLayer { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        LastSentVertices = 0;
        LastFromCache = false;
        LastFromMovingLayer = false;
        _cacheAllowed = false;
    }

    /// <summary>
    /// Allows the cached picture for this frame: the host cleared the view with <paramref name="clear"/>
    /// and draws straight to the screen. Anything else that changes how the same data looks is in the key.
    /// </summary>
    public void AllowCache(ViewRect view, int screenWidth, int screenHeight, Color clear, int textureUploads)
    {
        _cacheAllowed = true;
        _key = new CacheKey(view, screenWidth, screenHeight, clear.R | clear.G << 8 | clear.B << 16 | clear.A << 24, textureUploads);
    }

    /// <summary>Starts the geometry of one renderer; returns the index its first vertex has.</summary>
    public int Begin(Texture2D texture, int vertices, int indices, BlendMode blend = BlendMode.Alpha) =>
        _current.Begin(texture, vertices, indices, blend);

    public void Vertex(Vector2 window, Vector2 uv, Color color) => _current.Vertex(window, uv, color);

    public void Index(int index) => _current.Index(index);

    /// <summary>The index the next renderer's part gets in this frame.</summary>
    public int NextPart() => _current.NextPart();

    /// <summary>Repeats a part of the previous frame unchanged (see <see cref="FrameGeometry.AppendCopy"/>).</summary>
    public bool RepeatPart(int previousPart, Texture2D texture, BlendMode blend) => _current.AppendCopy(_previous, previousPart, texture, blend);

    /// <summary>Adds to <paramref name="region"/> where this frame's world geometry differs from the last frame's.</summary>
    public void AddChanges(ChangedRegion region)
    {
        _current.Close();
        FrameGeometry.AddChanges(_current, _previous, region);
    }

    /// <summary>Ends a frame that draws nothing because nothing changed: its geometry becomes the last frame's.</summary>
    public void Skip()
    {
        _current.Close();
        LastVertices = _current.VertexCount;
        _lastKey = _cacheAllowed ? _key : default;
        (_current, _previous) = (_previous, _current);
        _current.Clear();
    }

    /// <summary>Draws the frame's world geometry, after whatever rlgl's batch holds, so the order stays.</summary>
    public void Flush()
    {
        _current.Close();
        var count = _current.Parts.Count;
        LastVertices = _current.VertexCount;
        if (!_cacheAllowed || _key != _lastKey || count != _previous.Parts.Count)
        {
            _cacheValid = false;
            ForgetOver();
            DrawParts(0, count, mask: null, cached: false);
        }
        else
        {
            DrawWithCache(count);
        }
        _lastKey = _cacheAllowed ? _key : default;
        (_current, _previous) = (_previous, _current);
        _current.Clear();
    }

    /// <summary>
    /// The cached picture holds parts that have not changed since it was drawn. It stands in for them
    /// while no part left out of it shares a pixel with a cached part drawn after it (so the order of
    /// blending is kept where it matters); the parts left out are drawn over it.
    /// </summary>
    private void DrawWithCache(int count)
    {
        if (_unchanged.Length < count)
        {
            _unchanged = new bool[count * 2];
            _inCache = new bool[count * 2];
        }
        var unchangedVertices = 0;
        for (var p = 0; p < count; p++)
        {
            _unchanged[p] = FrameGeometry.SamePart(_current, _previous, p);
            if (_unchanged[p])
                unchangedVertices += _current.Parts[p].VertexCount;
            if (_cacheValid && _inCache[p] && !_unchanged[p])
                _cacheValid = false;
        }
        if (_cacheValid && !KeepsOrder(_inCache, count))
            _cacheValid = false;
        if (!_cacheValid && unchangedVertices >= CacheMinimumVertices && KeepsOrder(_unchanged, count))
        {
            Array.Copy(_unchanged, _inCache, count);
            EnsureReady();
            Rlgl.DrawRenderBatchActive();
            _layer.Begin(_key.ScreenWidth, _key.ScreenHeight, new Color((byte)_key.Clear, (byte)(_key.Clear >> 8), (byte)(_key.Clear >> 16), (byte)(_key.Clear >> 24)));
            DrawParts(0, count, _inCache, cached: true);
            _layer.End();
            _cacheValid = true;
        }
        if (!_cacheValid)
        {
            ForgetOver();
            DrawParts(0, count, mask: null, cached: false);
            return;
        }
        _layer.Blit(_key.View);
        DrawCalls++;
        LastFromCache = true;
        DrawOver(count);
    }

    /// <summary>
    /// Draws the parts left out of the cached picture, from their moving picture when they are the
    /// ones it holds moved by whole pixels. It is made when they moved that way since the last frame
    /// (so a group being dragged gets one, and a piece that joins or a shadow that changes makes a new one).
    /// </summary>
    private void DrawOver(int count)
    {
        if (_over.Length < count)
            _over = new bool[count * 2];
        var over = _over.AsSpan(0, count);
        for (var p = 0; p < count; p++)
            over[p] = !_inCache[p];
        if (_moving.Fits(_current, over, out var shift))
        {
            _moving.Draw(shift);
            DrawCalls++;
            LastSentVertices += 4;
            LastFromMovingLayer = true;
        }
        else if (MovingLayer.CanHold(_current, over)
            && MovingLayer.MovedTogether(_current, _previous, over, _lastOver.AsSpan(0, _lastOverCount), out _)
            && _moving.Remember(_current, over))
        {
            _moving.Begin();
            DrawParts(0, count, _inCache, cached: false);
            _moving.End();
            _moving.Draw(Vector2.Zero);
            DrawCalls++;
            LastFromMovingLayer = true;
        }
        else
        {
            _moving.Drop();
            DrawParts(0, count, _inCache, cached: false);
        }
        if (_lastOver.Length < count)
            _lastOver = new bool[count * 2];
        over.CopyTo(_lastOver);
        _lastOverCount = count;
    }

    private void ForgetOver()
    {
        _moving.Drop();
        _lastOverCount = 0;
    }

    // Every part outside the picture must share no pixel with any picture part that comes after it.
    private bool KeepsOrder(bool[] inPicture, int count)
    {
        var parts = _current.Parts;
        for (var m = 0; m < count; m++)
        {
            if (inPicture[m])
                continue;
            var moved = parts[m];
            for (var u = m + 1; u < count; u++)
            {
                if (inPicture[u] && !moved.ApartFrom(parts[u]))
                    return false;
            }
        }
        return true;
    }

    // Consecutive parts (all, or those whose mask entry equals `cached`) with one texture and blending
    // share a draw, up to the hand-off size.
    private void DrawParts(int from, int to, bool[]? mask, bool cached)
    {
        var parts = _current.Parts;
        var p = from;
        while (p < to)
        {
            if (mask is not null && mask[p] != cached)
            {
                p++;
                continue;
            }
            var first = parts[p];
            var q = p + 1;
            while (q < to && (mask is null || mask[q] == cached) && parts[q].DrawsLike(first)
                && parts[q].FirstVertex + parts[q].VertexCount - first.FirstVertex <= HandOffVertices
                && parts[q].FirstIndex + parts[q].IndexCount - first.FirstIndex <= MaxDrawIndices)
                q++;
            var last = parts[q - 1];
            DrawRange(first.FirstVertex, last.FirstVertex + last.VertexCount - first.FirstVertex,
                first.FirstIndex, last.FirstIndex + last.IndexCount - first.FirstIndex, first.Texture, first.Blend);
            p = q;
        }
    }

    private unsafe void DrawRange(int firstVertex, int vertexCount, int firstIndex, int indexCount, Texture2D texture, BlendMode blend)
    {
        if (vertexCount > MaxDrawVertices)
            return;
        LastSentVertices += vertexCount;
        EnsureReady();
        EnsureCapacity(vertexCount, indexCount);
        Rlgl.DrawRenderBatchActive();
        _turn ^= 1;
        var mesh = _meshes[_turn];
        Raylib.UpdateMeshBuffer(mesh, 0, _current.Positions.Slice(firstVertex * 3, vertexCount * 3), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, _current.Uvs.Slice(firstVertex * 2, vertexCount * 2), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, _current.Colors.Slice(firstVertex * 4, vertexCount * 4), 0);
        mesh.VertexCount = vertexCount;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var indices = _current.Indices.Slice(firstIndex, indexCount);
        // A mesh with more indices than one draw holds goes in several draws over the same vertices.
        for (var done = 0; done + 3 <= indices.Length;)
        {
            var count = Math.Min(indices.Length - done, _drawIndexCapacity);
            count -= count % 3;
            for (var i = 0; i < count; i++)
            {
                var local = indices[done + i] - firstVertex;
                _drawIndices[i] = (ushort)((uint)local < (uint)vertexCount ? local : 0);
            }
            Raylib.UpdateMeshBuffer(mesh, 6, (ReadOnlySpan<ushort>)_drawIndices.AsSpan(0, count), 0);
            mesh.TriangleCount = count / 3;
            if (blend != BlendMode.Alpha)
                Raylib.BeginBlendMode(blend);
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
            if (blend != BlendMode.Alpha)
                Raylib.EndBlendMode();
            GlFlush.Run();
            DrawCalls++;
            done += count;
        }
    }

    /// <summary>Makes the GPU buffers now rather than at the first mesh drawn.</summary>
    public void Prepare() => EnsureReady();

    private void EnsureReady()
    {
        if (_ready)
            return;
        MakeMeshes(FirstDrawVertices, FirstDrawIndices);
        _material = Raylib.LoadMaterialDefault();
        _ready = true;
    }

    // A draw bigger than the meshes makes them again at the next power of two, up to what one draw holds.
    private void EnsureCapacity(int vertexCount, int indexCount)
    {
        indexCount = Math.Min(indexCount, MaxDrawIndices);
        if (vertexCount <= _drawVertices && indexCount <= _drawIndexCapacity)
            return;
        var vertices = Math.Min(MaxDrawVertices, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(vertexCount, _drawVertices)));
        var indices = Math.Min(MaxDrawIndices, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(indexCount, _drawIndexCapacity)));
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        MakeMeshes(vertices, indices);
    }

    private void MakeMeshes(int vertices, int indices)
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            var mesh = new RMesh(vertices, indices / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            // Every frame writes straight into the GPU buffers, so raylib's CPU copies of the vertex
            // data are not read again. The index copy stays: drawing checks it to draw indexed.
            unsafe
            {
                Raylib.MemFree(mesh.Vertices);
                Raylib.MemFree(mesh.TexCoords);
                Raylib.MemFree(mesh.Colors);
                mesh.Vertices = null;
                mesh.TexCoords = null;
                mesh.Colors = null;
            }
            _meshes[i] = mesh;
        }
        _drawVertices = vertices;
        _drawIndexCapacity = indices - indices % 3;
        _drawIndices = new ushort[_drawIndexCapacity];
    }

    public void Dispose()
    {
        _layer.Dispose();
        _moving.Dispose();
        if (!_ready)
            return;
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        _ready = false;
    }

    private readonly record struct CacheKey(ViewRect View, int ScreenWidth, int ScreenHeight, int Clear, int TextureUploads);
}
