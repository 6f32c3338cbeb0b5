using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Templates;
using Game.puzzle;

namespace Content.Puzzle;

/// <summary>
/// The board templates, by difficulty index (sizes from <see cref="BoardSizes"/>): pieces with
/// jigsaw outlines over the centre crop of a 2 : 3 picture, each piece with a box collider, a material showing the whole picture, its soft shadow "Sombra" as child 0 and
/// a lifted shadow (shown while the piece is held) as child 1.
/// </summary>
public static class BoardTemplates
{
    public const string BoardPrefix = "Board";
    public const string PiecePrefix = "Piece";

    /// <inheritdoc cref="BoardLayout.BoardWidth"/>
    public const float BoardWidth = BoardLayout.BoardWidth;

    /// <inheritdoc cref="BoardLayout.BoardTop"/>
    public const float BoardTop = BoardLayout.BoardTop;

    /// <inheritdoc cref="BoardLayout.PictureAspect"/>
    public const float PictureAspect = BoardLayout.PictureAspect;

    /// <summary>Darkness of a loose piece's shadow at rest, and of a held piece's.</summary>
    public const float RestingShadowAlpha = 0.42f;
    public const float LiftedShadowAlpha = 0.5f;

    public static readonly Shader PieceShader = new("Puzzle/Piece");
    public static readonly Shader ShadowShader = new("Puzzle/Shadow");

    /// <summary>Builds all five, in difficulty order.</summary>
    public static ObjectTemplate[] BuildAll(World world, Texture? picture = null)
    {
        var boards = new ObjectTemplate[BoardSizes.Count];
        for (var d = 0; d < boards.Length; d++)
            boards[d] = Build(world, d, picture);
        return boards;
    }

    /// <summary>Builds the board of difficulty index <paramref name="difficulty"/>.</summary>
    public static ObjectTemplate Build(World world, int difficulty, Texture? picture = null, int seed = 0)
    {
        var (w, h) = BoardSizes.Of(difficulty);
        var cell = BoardWidth / w;
        // The screens put the two small boards to the right; build them that far left to end up centred.
        var centreX = BoardSizes.IsSmall(difficulty) ? -BoardSizes.SmallBoardShiftX : 0f;
        var cut = new JigsawCut(w, h, seed * 7919 + 17 * w + h);
        var crop = PieceMeshBuilder.CentreCrop(w / (float)h, PictureAspect);
        var pieceMaterial = new Material(PieceShader) { Name = $"Board{w}x{h} pieces", MainTexture = picture, RenderQueue = Material.TransparentQueue };
        var shadowMaterial = new Material(ShadowShader) { Name = "Piece shadow", Color = new Color(0f, 0f, 0f, RestingShadowAlpha) };
        var liftedMaterial = new Material(ShadowShader) { Name = "Piece lifted shadow", Color = new Color(0f, 0f, 0f, LiftedShadowAlpha) };

        var root = SceneObject.CreateDetached(world, PuzzleNames.BoardName(BoardPrefix, w, h));
        root.Tag = PuzzleNames.BoardTag;
        root.AddComponent<AssemblePieces>();
        root.AddComponent<HeldPieceShadows>();
        root.AddComponent<SeamlessPlacedPieces>();
        var shadowOffset = new Vector3(0.035f * cell + 0.01f, -(0.045f * cell + 0.012f), 0.0005f);
        var softness = 0.02f * cell + 0.012f;
        // A held piece seems raised: its shadow falls further off, blurred more.
        var liftedOffset = new Vector3(shadowOffset.X * 2.4f, shadowOffset.Y * 2.4f, shadowOffset.Z);
        for (var i = 0; i < h; i++)
        {
            for (var j = 0; j < w; j++)
            {
                var name = PuzzleNames.PieceName(PiecePrefix, i, j);
                var piece = SceneObject.CreateDetached(world, name);
                piece.Tag = PuzzleNames.LoosePieceTag;
                piece.Transform.SetParent(root.Transform, keepWorld: false);
                piece.Transform.LocalPosition = new Vector3(centreX - BoardWidth / 2f + cell * (j + 0.5f), BoardTop - cell * (i + 0.5f), 0f);
                var outline = cut.Outline(j, i);
                var mesh = PieceMeshBuilder.Build(outline, cell, new Vector2(j + 0.5f, i + 0.5f), w, h, crop, name);

                var shadow = SceneObject.CreateDetached(world, PuzzleNames.Shadow);
                shadow.Transform.SetParent(piece.Transform, keepWorld: false);
                shadow.Transform.LocalPosition = shadowOffset;
                shadow.AddComponent<MeshHolder>().Mesh = PieceMeshBuilder.BuildShadow(outline, cell, new Vector2(j + 0.5f, i + 0.5f), w, h, crop, $"{name} shadow", softness);
                shadow.AddComponent<MeshRenderer>().SharedMaterial = shadowMaterial;
                shadow.AddComponent<LoadShapeShadow>();

                // Also named as a shadow, so joining groups leaves it with its piece.
                var lifted = SceneObject.CreateDetached(world, PuzzleNames.Shadow);
                lifted.Transform.SetParent(piece.Transform, keepWorld: false);
                lifted.Transform.LocalPosition = liftedOffset;
                lifted.AddComponent<MeshHolder>().Mesh = PieceMeshBuilder.BuildShadow(outline, cell, new Vector2(j + 0.5f, i + 0.5f), w, h, crop, $"{name} lifted shadow", softness * 2f, keepEvery: 3);
                var liftedRenderer = lifted.AddComponent<MeshRenderer>();
                liftedRenderer.SharedMaterial = liftedMaterial;
                liftedRenderer.Enabled = false;

                piece.AddComponent<MeshHolder>().Mesh = mesh;
                piece.AddComponent<MeshRenderer>().SharedMaterial = pieceMaterial;
                var box = piece.AddComponent<BoxCollider>();
                box.Size = new Vector3(cell, cell, 0.0002f);
            }
        }
        return TemplateCapture.From(root);
    }

    /// <inheritdoc cref="BoardLayout.Area"/>
    public static Rect Area(int difficulty) => BoardLayout.Area(difficulty);
}
