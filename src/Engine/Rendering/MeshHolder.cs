using Engine.Objects;

namespace Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws (and colliders may fit).</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh { get; set; }
}
