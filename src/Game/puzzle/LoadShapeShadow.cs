using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>
/// Gives a piece's shadow ("Sombra", its child 0) the outline of the piece when it starts. A shadow
/// the board already gave its own outline shape (fewer triangles than the bevelled piece) keeps it.
/// </summary>
public sealed class LoadShapeShadow : Component
{
    public const string StartMessage = "自动调整阴影应该是临时的.稍后通过在检查员中手动放置阴影来替换它";

    protected override void OnFirstFrame()
    {
        // One line per piece of every board opened: kept out of the player's log unless debug lines are on.
        World.Console.Debug(StartMessage);
        var own = GetComponent<MeshHolder>() ?? AddComponent<MeshHolder>();
        var parent = Transform.Parent?.SceneObject.GetComponent<MeshHolder>();
        if (own.Mesh is null && parent?.Mesh is { } mesh)
            own.Mesh = mesh;
        // Drawn with the piece's picture under its dark tint, so pieces and shadows batch together.
        var pieceRenderer = Transform.Parent?.SceneObject.GetComponent<Renderer>();
        if (GetComponent<Renderer>() is { SharedMaterial: not null } shadow && pieceRenderer?.SharedMaterial?.MainTexture is { } picture)
            shadow.Material!.MainTexture = picture;
    }
}
