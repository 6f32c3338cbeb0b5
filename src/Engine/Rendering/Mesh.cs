using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangles over vertices with texture coordinates and optional colours. Setting an array
/// replaces it and bumps <see cref="Version"/> so the backend re-uploads; after changing an
/// array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set
        {
            _uvs = value ?? [];
            Version++;
        }
    }

    /// <summary>Vertex colours, one per vertex, or none for white.</summary>
    public Color32[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, counter-clockwise as a camera looking along +z sees them (x right, y up).</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>The local-space box around the vertices, kept up to date by <see cref="MarkChanged"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Grows whenever the mesh changes.</summary>
    public int Version { get; private set; }

    /// <summary>Records an in-place change of the arrays and recomputes the bounds.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// A flat quad over <paramref name="area"/> (local x and y, z = 0) showing <paramref name="uv"/>
    /// of a texture: two triangles facing the camera (−z), corners bottom-left, bottom-right,
    /// top-right, top-left.
    /// </summary>
    public static Mesh CreateQuad(Rect area, Rect uv, string name = "Quad")
    {
        var mesh = new Mesh
        {
            Name = name,
            Uvs = [new(uv.XMin, uv.YMin), new(uv.XMax, uv.YMin), new(uv.XMax, uv.YMax), new(uv.XMin, uv.YMax)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.Vertices = [new(area.XMin, area.YMin, 0), new(area.XMax, area.YMin, 0), new(area.XMax, area.YMax, 0), new(area.XMin, area.YMax, 0)];
        return mesh;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _uvs = [];
        _colors = [];
        _triangles = [];
        MarkChanged();
    }

    /// <summary>
    /// Checks that the arrays fit together: per-vertex arrays as long as the vertices (or empty),
    /// indices in range and a multiple of three. The backend draws only valid meshes.
    /// </summary>
    public bool IsValid(out string? problem)
    {
        problem = null;
        if (_uvs.Length != 0 && _uvs.Length != _vertices.Length)
            problem = $"{_uvs.Length} texture coordinates for {_vertices.Length} vertices";
        else if (_colors.Length != 0 && _colors.Length != _vertices.Length)
            problem = $"{_colors.Length} colours for {_vertices.Length} vertices";
        else if (_triangles.Length % 3 != 0)
            problem = $"{_triangles.Length} triangle indices is not a multiple of three";
        else
        {
            foreach (var index in _triangles)
            {
                if ((uint)index >= (uint)_vertices.Length)
                {
                    problem = $"triangle index {index} is outside the {_vertices.Length} vertices";
                    break;
                }
            }
        }
        return problem is null;
    }
}
