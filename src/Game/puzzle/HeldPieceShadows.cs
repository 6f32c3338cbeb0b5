using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>
/// While pieces are held, each shows its lifted shadow (its child 1, darker, softer and further off
/// than the resting shadow, which the drag hides) so the held selection seems to float above the
/// table; the lifted shadows go again on release. A held piece whose shadow the held pieces hide
/// casts none, since each one is paid for on every frame of the drag: one whose four neighbours are
/// all held with it, and one whose shadow can fall only under held pieces. The lifted shadow falls
/// right and down by more than its blur, so it shows only past the piece's right and bottom sides
/// (under the neighbours there and the one between them), and beside its tabs and blanks on its top
/// and left sides, which the board's own border edges, straight, do not have. Sits on the board,
/// next to its assembly rules.
/// </summary>
public sealed class HeldPieceShadows : Behaviour
{
    /// <summary>Child index of a piece's lifted shadow (its resting shadow is child 0).</summary>
    public const int LiftedShadowIndex = 1;

    private SceneObject[] _shown = [];
    private readonly HashSet<(int Row, int Column)> _held = [];

    protected override void OnFrame()
    {
        var mover = GetComponent<AssemblePieces>()?.movePieces;
        var held = mover is { IsAlive: true, isSelected: true } ? mover.piecesMove : [];
        if (ReferenceEquals(held, _shown))
            return;
        Show(_shown, false);
        Show(held, true);
        _shown = held;
    }

    protected override void OnDisable()
    {
        Show(_shown, false);
        _shown = [];
    }

    /// <summary>Whether the lifted shadow of <paramref name="piece"/> is showing.</summary>
    public static bool IsLifted(SceneObject piece) => LiftedShadow(piece) is { Enabled: true };

    private void Show(SceneObject[] pieces, bool shown)
    {
        _held.Clear();
        if (shown)
        {
            foreach (var piece in pieces)
            {
                if (piece.IsAlive && PuzzleNames.TryParsePiece(piece.Name, out var row, out var column))
                    _held.Add((row, column));
            }
        }
        foreach (var piece in pieces)
        {
            if (!piece.IsAlive || piece.Transform.Parent is null || LiftedShadow(piece) is not { } shadow)
                continue;
            // Only pieces of this board, still loose (a piece placed on release keeps no shadow).
            if (shown && (piece.Tag != PuzzleNames.LoosePieceTag || !piece.Transform.IsChildOf(Transform) || Hidden(piece)))
                continue;
            if (shown && shadow.SharedMaterial is { } material && piece.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is { } picture)
                // The piece's picture under the shadow's dark tint, so the shadows draw in the pieces' batch.
                material.MainTexture = picture;
            shadow.Enabled = shown;
        }
    }

    // Rows count down from the board's top edge, columns right from its left edge.
    private bool Hidden(SceneObject piece)
    {
        if (!PuzzleNames.TryParsePiece(piece.Name, out var row, out var column))
            return false;
        var above = _held.Contains((row - 1, column));
        var left = _held.Contains((row, column - 1));
        var right = _held.Contains((row, column + 1));
        var below = _held.Contains((row + 1, column));
        if (above && below && left && right)
            return true;
        return right && below && _held.Contains((row + 1, column + 1)) && (above || row == 0) && (left || column == 0);
    }

    private static Renderer? LiftedShadow(SceneObject piece)
    {
        var t = piece.Transform;
        return t.ChildCount > LiftedShadowIndex ? t.GetChild(LiftedShadowIndex).SceneObject.GetComponent<Renderer>() : null;
    }
}
