using Raylib_cs;

namespace Engine.Desktop;

/// <summary>One renderer's share of a frame's world geometry: where its vertices and indices sit and how they are drawn.</summary>
internal readonly struct GeometryPart(int firstVertex, int vertexCount, int firstIndex, int indexCount, Texture2D texture, BlendMode blend, System.Numerics.Vector4 bounds, long content)
{
    /// <summary>
    /// Names the part's data: given once when it is made, kept by its copies, so two parts with the same
    /// content and layout hold the same bytes without comparing them.
    /// </summary>
    public long Content { get; } = content;

    /// <summary>Window-pixel box around the vertices: min x, min y, max x, max y.</summary>
    public System.Numerics.Vector4 Bounds { get; } = bounds;

    public int FirstVertex { get; } = firstVertex;

    public int VertexCount { get; } = vertexCount;

    public int FirstIndex { get; } = firstIndex;

    public int IndexCount { get; } = indexCount;

    public Texture2D Texture { get; } = texture;

    public BlendMode Blend { get; } = blend;

    /// <summary>
    /// True when the two can share no pixel, so drawing them in either order gives the same picture
    /// (a pixel's centre lies inside both boxes if it is covered by both; one pixel of margin).
    /// </summary>
    public bool ApartFrom(in GeometryPart other) =>
        Bounds.Z + 1f < other.Bounds.X || other.Bounds.Z + 1f < Bounds.X || Bounds.W + 1f < other.Bounds.Y || other.Bounds.W + 1f < Bounds.Y;

    /// <summary>Same texture and blending: the two can share a draw call.</summary>
    public bool DrawsLike(in GeometryPart other) => Texture.Id == other.Texture.Id && Blend == other.Blend;

    /// <summary>Same place in the frame and drawn the same way (compared field by field: no boxing).</summary>
    public bool SameLayout(in GeometryPart other) =>
        FirstVertex == other.FirstVertex && VertexCount == other.VertexCount && FirstIndex == other.FirstIndex
        && IndexCount == other.IndexCount && DrawsLike(other);
}
