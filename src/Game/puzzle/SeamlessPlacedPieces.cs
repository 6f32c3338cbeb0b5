using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>
/// A piece lying still in its place (fixed there, or the whole board before the shuffle) draws
/// without its bevel's shading, so the assembled part of the picture shows no seams: its mesh is
/// swapped for a copy with white vertex colours (alpha kept, so its edge still fades), and back once
/// it leaves its place. Sits on the board, next to its assembly rules.
/// </summary>
public sealed class SeamlessPlacedPieces : Behaviour
{
    // Closer than this (world units, in x and y) to its solved position, a piece is in its place.
    private const float AtHome = 1e-4f;

    private readonly Dictionary<Mesh, Mesh> _flatOf = [];
    private readonly Dictionary<Mesh, Mesh> _shadedOf = [];

    protected override void OnFrame()
    {
        if (GetComponent<AssemblePieces>() is not { IsReady: true } board)
            return;
        var pieces = board.piecesPuzzle;
        var homes = board.posicionInicial;
        for (var i = 0; i < board.heightPuzzle; i++)
        {
            for (var j = 0; j < board.widthPuzzle; j++)
            {
                var piece = pieces[j, i];
                if (piece is null || !piece.IsAlive || piece.GetComponent<MeshHolder>() is not { Mesh: { } mesh } holder)
                    continue;
                var home = homes[j, i];
                var at = piece.Transform.Position;
                var still = piece.GetComponent<Renderer>() is not { } renderer || renderer.DrawOffset == Vector3.Zero;
                var inPlace = still && MathF.Abs(at.X - home.X) < AtHome && MathF.Abs(at.Y - home.Y) < AtHome;
                if (inPlace && !_shadedOf.ContainsKey(mesh))
                    holder.Mesh = Flat(mesh);
                else if (!inPlace && _shadedOf.TryGetValue(mesh, out var shaded))
                    holder.Mesh = shaded;
            }
        }
    }

    /// <summary>Whether a piece draws flat (in its place) just now.</summary>
    public bool IsFlat(SceneObject piece) => piece.GetComponent<MeshHolder>()?.Mesh is { } mesh && _shadedOf.ContainsKey(mesh);

    private Mesh Flat(Mesh shaded)
    {
        if (_flatOf.TryGetValue(shaded, out var flat))
            return flat;
        var colours = shaded.Colors;
        var white = new Color32[colours.Length];
        for (var k = 0; k < colours.Length; k++)
            white[k] = new Color32(255, 255, 255, colours[k].A);
        flat = new Mesh { Name = shaded.Name + " (flat)", Vertices = shaded.Vertices, Uvs = shaded.Uvs, Colors = white, Triangles = shaded.Triangles };
        _flatOf[shaded] = flat;
        _shadedOf[flat] = shaded;
        return flat;
    }
}
