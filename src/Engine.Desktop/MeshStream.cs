using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// The world's triangles for one texture at a time, gathered in managed arrays and drawn as one
/// dynamic indexed raylib mesh: one upload and one draw call per run of a texture, instead of three
/// native calls per vertex through rlgl's immediate mode. Shared vertices are sent once, which
/// matters most under software GL, where vertex work runs on the drawing thread.
/// </summary>
internal sealed class MeshStream : IDisposable
{
    private const int VertexCapacity = ushort.MaxValue;
    private const int IndexCapacity = 3 * 65536 * 2;
    // Past this many vertices the pending part is drawn and flushed, so software GL rasterises it
    // while the rest of the frame is set up (measured best around 4 000 to 8 000 under llvmpipe).
    private const int HandOffVertices = 6000;

    private readonly float[] _positions = new float[VertexCapacity * 3];
    private readonly float[] _uvs = new float[VertexCapacity * 2];
    private readonly byte[] _colors = new byte[VertexCapacity * 4];
    private readonly ushort[] _indices = new ushort[IndexCapacity];
    // Two meshes used in turn, so filling one never waits for the draw still reading the other.
    private readonly RMesh[] _meshes = new RMesh[2];
    private int _turn;
    private Material _material;
    private Texture2D _texture;
    private BlendMode _blend = BlendMode.Alpha;
    private int _indexCount;
    private bool _ready;

    public int VertexCount { get; private set; }

    public int DrawCalls { get; private set; }

    public void BeginFrame() => DrawCalls = 0;

    /// <summary>
    /// Makes room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices with
    /// this texture, drawing what is pending first when the texture changes or it would not fit.
    /// Returns the index the first of the new vertices will have.
    /// </summary>
    public int Begin(Texture2D texture, int vertices, int indices, BlendMode blend = BlendMode.Alpha)
    {
        if (VertexCount > 0 && (texture.Id != _texture.Id || blend != _blend || VertexCount + vertices > HandOffVertices || _indexCount + indices > IndexCapacity))
            Flush();
        _texture = texture;
        _blend = blend;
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

    public void Index(int index) => _indices[_indexCount++] = (ushort)index;

    /// <summary>Draws what is pending, after whatever rlgl's batch holds, so the order stays.</summary>
    public unsafe void Flush()
    {
        if (VertexCount == 0 || _indexCount == 0)
        {
            VertexCount = _indexCount = 0;
            return;
        }
        EnsureReady();
        Rlgl.DrawRenderBatchActive();
        _turn ^= 1;
        var mesh = _meshes[_turn];
        Raylib.UpdateMeshBuffer(mesh, 0, (ReadOnlySpan<float>)_positions.AsSpan(0, VertexCount * 3), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, (ReadOnlySpan<float>)_uvs.AsSpan(0, VertexCount * 2), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, (ReadOnlySpan<byte>)_colors.AsSpan(0, VertexCount * 4), 0);
        Raylib.UpdateMeshBuffer(mesh, 6, (ReadOnlySpan<ushort>)_indices.AsSpan(0, _indexCount), 0);
        mesh.VertexCount = VertexCount;
        mesh.TriangleCount = _indexCount / 3;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
        if (_blend != BlendMode.Alpha)
            Raylib.BeginBlendMode(_blend);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        if (_blend != BlendMode.Alpha)
            Raylib.EndBlendMode();
        GlFlush.Run();
        DrawCalls++;
        VertexCount = _indexCount = 0;
    }

    private void EnsureReady()
    {
        if (_ready)
            return;
        for (var i = 0; i < _meshes.Length; i++)
        {
            var mesh = new RMesh(VertexCapacity, IndexCapacity / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            _meshes[i] = mesh;
        }
        _material = Raylib.LoadMaterialDefault();
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready)
            return;
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
        _ready = false;
    }
}
