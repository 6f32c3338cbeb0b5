using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// The world's triangles for one texture at a time, gathered in managed arrays and drawn as one
/// dynamic raylib mesh: one buffer upload and one draw call per run of a texture, instead of
/// three native calls per vertex through rlgl's immediate mode.
/// </summary>
internal sealed class MeshStream : IDisposable
{
    private const int Capacity = 3 * 65536;

    private readonly float[] _positions = new float[Capacity * 3];
    private readonly float[] _uvs = new float[Capacity * 2];
    private readonly byte[] _colors = new byte[Capacity * 4];
    private RMesh _mesh;
    private Material _material;
    private Texture2D _texture;
    private BlendMode _blend = BlendMode.Alpha;
    private bool _ready;

    public int Count { get; private set; }

    public int DrawCalls { get; private set; }

    public void BeginFrame() => DrawCalls = 0;

    /// <summary>Makes room for <paramref name="vertices"/> more with this texture and blend mode, drawing what is pending when needed.</summary>
    public void Use(Texture2D texture, int vertices, BlendMode blend = BlendMode.Alpha)
    {
        if (Count > 0 && (texture.Id != _texture.Id || blend != _blend || Count + vertices > Capacity))
            Flush();
        _texture = texture;
        _blend = blend;
    }

    public void Add(Vector2 window, Vector2 uv, Color color)
    {
        if (Count >= Capacity)
            Flush();
        var i = Count++;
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

    /// <summary>Draws what is pending, after whatever rlgl's batch holds, so the order stays.</summary>
    public unsafe void Flush()
    {
        if (Count == 0)
            return;
        EnsureReady();
        Rlgl.DrawRenderBatchActive();
        Raylib.UpdateMeshBuffer(_mesh, 0, (ReadOnlySpan<float>)_positions.AsSpan(0, Count * 3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, (ReadOnlySpan<float>)_uvs.AsSpan(0, Count * 2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, (ReadOnlySpan<byte>)_colors.AsSpan(0, Count * 4), 0);
        var mesh = _mesh;
        mesh.VertexCount = Count;
        mesh.TriangleCount = Count / 3;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
        if (_blend != BlendMode.Alpha)
            Raylib.BeginBlendMode(_blend);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        if (_blend != BlendMode.Alpha)
            Raylib.EndBlendMode();
        DrawCalls++;
        Count = 0;
    }

    private void EnsureReady()
    {
        if (_ready)
            return;
        _mesh = new RMesh(Capacity, Capacity / 3);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready)
            return;
        Raylib.UnloadMesh(_mesh);
        _ready = false;
    }
}
