using System.Numerics;
using Engine.Mathematics;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Desktop;

/// <summary>
/// Everything a mesh's projected vertices depend on, and the part of the frame they went into:
/// when all of it is the same next frame, the part can be copied instead of projected again.
/// Texture and blending are checked when the part is copied.
/// </summary>
internal readonly struct ProjectedMesh(Mesh mesh, int version, Matrix4x4 mvp, Color tint, Vector2 uvScale, Vector2 uvOffset, Rect pixels, ViewRect view, int part)
{
    public Mesh? Mesh { get; } = mesh;

    public int Version { get; } = version;

    public Matrix4x4 Mvp { get; } = mvp;

    public Color Tint { get; } = tint;

    public Vector2 UvScale { get; } = uvScale;

    public Vector2 UvOffset { get; } = uvOffset;

    public Rect Pixels { get; } = pixels;

    public ViewRect View { get; } = view;

    public int Part { get; } = part;

    // Field by field (no boxing); the mesh by reference and version, so any recorded change re-projects.
    public bool SameInput(in ProjectedMesh other) =>
        Mesh is not null && ReferenceEquals(Mesh, other.Mesh) && Version == other.Version && Mvp == other.Mvp
        && Tint == other.Tint && UvScale == other.UvScale && UvOffset == other.UvOffset && Pixels == other.Pixels && View == other.View;
}
