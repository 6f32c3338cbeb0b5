using System.Numerics;
using Content.Puzzle;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

public sealed class BoardTemplateTests
{
    public static readonly TheoryData<int> Difficulties = new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_board_template_follows_the_naming_order_and_tagging_rules(int d)
    {
        var world = new World();
        var root = BoardTemplates.Build(world, d).Root;
        var (w, h) = BoardSizes.Of(d);

        Assert.Equal(PuzzleNames.BoardTag, root.Tag);
        Assert.True(PuzzleNames.TryParseBoard(root.Name, out var bw, out var bh));
        Assert.Equal((w, h), (bw, bh));
        Assert.Equal(w * h, BoardSizes.PieceCount(d));
        Assert.Equal(w * h, root.Transform.ChildCount);
        Assert.NotNull(root.GetComponent<AssemblePieces>());
        for (var index = 0; index < w * h; index++)
        {
            var piece = root.Transform.GetChild(index).SceneObject;
            Assert.True(PuzzleNames.TryParsePiece(piece.Name, out var row, out var column), piece.Name);
            Assert.Equal((index / w, index % w), (row, column));
            Assert.Equal(PuzzleNames.LoosePieceTag, piece.Tag);
            Assert.NotNull(piece.GetComponent<BoxCollider>());
            Assert.NotNull(piece.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.True(piece.GetComponent<MeshHolder>()!.Mesh!.IsValid(out var problem), problem);
            var shadow = piece.Transform.GetChild(0).SceneObject;
            Assert.Equal(PuzzleNames.Shadow, shadow.Name);
            Assert.NotNull(shadow.GetComponent<MeshRenderer>());
            Assert.NotNull(shadow.GetComponent<LoadShapeShadow>());
        }
        // A regular grid: rows share y, columns share x.
        var first = root.Transform.GetChild(0).LocalPosition;
        var nextRow = root.Transform.GetChild(w + 1).LocalPosition;
        Assert.Equal(first.Y, root.Transform.GetChild(w - 1).LocalPosition.Y);
        Assert.Equal(root.Transform.GetChild(1).LocalPosition.X, nextRow.X);
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void The_pieces_tile_the_board_with_no_gap_or_overlap(int d)
    {
        var world = new World();
        var root = BoardTemplates.Build(world, d).Root;
        var (w, h) = BoardSizes.Of(d);
        var cell = BoardTemplates.BoardWidth / w;
        var total = 0.0;
        foreach (var child in root.Transform.Children)
        {
            var mesh = child.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
            var area = 0.0;
            for (var t = 0; t < mesh.Triangles.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Triangles[t]];
                var b = mesh.Vertices[mesh.Triangles[t + 1]];
                var c = mesh.Vertices[mesh.Triangles[t + 2]];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                Assert.True(cross > -1e-7f, $"{child.SceneObject.Name}: a clockwise triangle");
                area += cross / 2.0;
            }
            // Tabs reach at most a quarter cell past the cell on any side.
            var bounds = mesh.Bounds;
            Assert.True(bounds.Max.X <= cell * 0.76f && bounds.Min.X >= -cell * 0.76f, child.SceneObject.Name);
            Assert.True(bounds.Max.Y <= cell * 0.76f && bounds.Min.Y >= -cell * 0.76f, child.SceneObject.Name);
            total += area;
        }
        Assert.Equal(BoardTemplates.BoardWidth * cell * h, total, 3);
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_copy_of_each_template_starts_as_a_working_board(int d)
    {
        var world = new World();
        var log = new List<string>();
        var categories = new List<Engine.Logging.LogCategory>();
        world.Console.MessageReceived += m => { log.Add(m.Text); categories.Add(m.Category); };
        var controller = new Engine.Objects.SceneObject(world, PuzzleNames.Controller);
        var ctrl = controller.AddComponent<GameCtrl>();
        controller.AddComponent<MovePieces>();
        var picture = new Texture(2, 3) { Name = "picture" };
        ctrl.prefabsPuzzle = BoardTemplates.BuildAll(world, picture);
        var position = d <= 1 ? new Vector3(0.2f, 0f, 0f) : Vector3.Zero;
        var board = world.Instantiate(ctrl.prefabsPuzzle[d]!, position, Quaternion.Identity);
        board.Name = ctrl.prefabsPuzzle[d]!.Root.Name;
        world.Step(1f / 60f);

        var assemble = board.GetComponent<AssemblePieces>()!;
        Assert.True(assemble.IsReady);
        var (w, h) = BoardSizes.Of(d);
        Assert.Equal(w * -0.01f + 0.2f, assemble.margenSnap);
        // Centred on x = 0 once placed, below the scatter band.
        var left = assemble.posicionInicial[0, 0].X;
        var right = assemble.posicionInicial[w - 1, 0].X;
        Assert.Equal(0f, (left + right) / 2f, 4);
        Assert.True(assemble.posicionInicial[0, 0].Y < 5.2f - BoardTemplates.BoardWidth / w / 2f);
        // The shadow took the piece's outline (and its picture, so both draw in one batch), saying so once per shadow.
        var piece = assemble.piecesPuzzle[1, 1];
        var shadow = piece.Transform.GetChild(0).SceneObject;
        // The shadow's mesh is the piece's outline without the bevel ring: the same shape in a third of the triangles.
        var pieceMesh = piece.GetComponent<MeshHolder>()!.Mesh!;
        var shadowMesh = shadow.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Equal(pieceMesh.Vertices[..shadowMesh.VertexCount], shadowMesh.Vertices);
        Assert.Equal(pieceMesh.Uvs[..shadowMesh.VertexCount], shadowMesh.Uvs);
        Assert.True(shadowMesh.TriangleCount * 2 < pieceMesh.TriangleCount);
        Assert.Equal(Area(pieceMesh), Area(shadowMesh), 5);
        Assert.All(shadowMesh.Colors, c => Assert.Equal(255, c.A));
        Assert.Same(ctrl.prefabsPuzzle[d]!.Root.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture,
            shadow.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(w * h, log.Count(m => m == LoadShapeShadow.StartMessage));
        // One line per piece is a developer's detail: at debug level, left out of the player's log.
        Assert.All(log.Select((m, i) => (m, i)).Where(e => e.m == LoadShapeShadow.StartMessage),
            e => Assert.Equal(Engine.Logging.LogCategory.Debug, categories[e.i]));
    }

    private static double Area(Mesh mesh)
    {
        var area = 0.0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            area += ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;
        }
        return area;
    }
}
