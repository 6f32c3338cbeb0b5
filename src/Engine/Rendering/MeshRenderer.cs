using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshHolder? _holder;

    /// <summary>The mesh of the object's mesh holder, or null when it has none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_holder is null || !_holder.IsAlive)
                _holder = GetComponent<MeshHolder>();
            return _holder?.Mesh;
        }
    }

    public override bool HasContent => Mesh is { TriangleCount: > 0 };

    public override Bounds WorldBounds =>
        Mesh is { } mesh ? mesh.Bounds.Transform(Transform.LocalToWorld) : new Bounds(Transform.Position, default);
}
