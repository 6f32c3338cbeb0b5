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
            var reach = 0f;
            for (var t = 0; t < mesh.Triangles.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Triangles[t]];
                var b = mesh.Vertices[mesh.Triangles[t + 1]];
                var c = mesh.Vertices[mesh.Triangles[t + 2]];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                Assert.True(cross > -1e-7f, $"{child.SceneObject.Name}: a clockwise triangle");
                // The fading ring outside the outline (any vertex at alpha 0) overlaps the neighbours by
                // design; the opaque triangles are what must tile.
                if (!OpaqueTriangle(mesh, t))
                    continue;
                area += cross / 2.0;
                foreach (var v in new[] { a, b, c })
                    reach = MathF.Max(reach, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));
            }
            // Tabs reach at most a quarter cell past the cell on any side; the fading ring a little more.
            Assert.True(reach <= cell * 0.76f, child.SceneObject.Name);
            var bounds = mesh.Bounds;
            var ramp = 2f * PieceMeshBuilder.EdgeRamp;
            Assert.True(bounds.Max.X <= cell * 0.76f + ramp && bounds.Min.X >= -cell * 0.76f - ramp, child.SceneObject.Name);
            Assert.True(bounds.Max.Y <= cell * 0.76f + ramp && bounds.Min.Y >= -cell * 0.76f - ramp, child.SceneObject.Name);
            total += area;
        }
        Assert.Equal(BoardTemplates.BoardWidth * cell * h, total, 3);
    }

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Every_piece_edge_fades_out_over_about_a_pixel_with_no_hole_between_the_outline_and_the_fade(int d)
    {
        var world = new World();
        var root = BoardTemplates.Build(world, d).Root;
        foreach (var child in root.Transform.Children)
        {
            var name = child.SceneObject.Name;
            var mesh = child.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
            var (fading, opaque) = EdgeCounts(mesh);
            // Every edge that only one opaque triangle has (the outline) is also an edge of a fading
            // triangle, and every edge only one fading triangle has is either on the outline or an
            // outer edge whose two ends are transparent: the ring closes with no gap, no flap.
            foreach (var (edge, count) in opaque)
            {
                if (count == 1)
                    Assert.True(fading.ContainsKey(edge), $"{name}: outline edge {edge} has no fade outside it");
            }
            var outer = 0;
            foreach (var (edge, count) in fading)
            {
                if (count != 1 || opaque.ContainsKey(edge))
                    continue;
                Assert.Equal(0, mesh.Colors[edge.A].A);
                Assert.Equal(0, mesh.Colors[edge.B].A);
                outer++;
                // About a pixel (at the first zoom) outside the outline: never folded back inside it.
                var p = mesh.Vertices[edge.A];
                Assert.True(DistanceToOpaque(mesh, new Vector2(p.X, p.Y)) is > PieceMeshBuilder.EdgeRamp * 0.99f and < PieceMeshBuilder.EdgeRamp * 2.01f,
                    $"{name}: a fading vertex {DistanceToOpaque(mesh, new Vector2(p.X, p.Y))} from the outline");
            }
            Assert.Equal(opaque.Count(e => e.Value == 1), outer);
        }
    }

    private static bool OpaqueTriangle(Mesh mesh, int t) =>
        mesh.Colors[mesh.Triangles[t]].A == PieceMeshBuilder.Opaque && mesh.Colors[mesh.Triangles[t + 1]].A == PieceMeshBuilder.Opaque
        && mesh.Colors[mesh.Triangles[t + 2]].A == PieceMeshBuilder.Opaque;

    // How many triangles of each kind (with a transparent vertex, all opaque) hold each undirected edge.
    private static (Dictionary<(int A, int B), int> Fading, Dictionary<(int A, int B), int> Opaque) EdgeCounts(Mesh mesh)
    {
        var fading = new Dictionary<(int, int), int>();
        var opaque = new Dictionary<(int, int), int>();
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var counts = OpaqueTriangle(mesh, t) ? opaque : fading;
            for (var k = 0; k < 3; k++)
            {
                var a = mesh.Triangles[t + k];
                var b = mesh.Triangles[t + (k + 1) % 3];
                var edge = (Math.Min(a, b), Math.Max(a, b));
                counts[edge] = counts.GetValueOrDefault(edge) + 1;
            }
        }
        return (fading, opaque);
    }

    // Distance from a point to the nearest opaque vertex (the outline's points lie there).
    private static float DistanceToOpaque(Mesh mesh, Vector2 p)
    {
        var best = float.MaxValue;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            if (mesh.Colors[v].A != PieceMeshBuilder.Opaque)
                continue;
            best = MathF.Min(best, Vector2.Distance(p, new Vector2(mesh.Vertices[v].X, mesh.Vertices[v].Y)));
        }
        return best;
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
        // The shadow's mesh is the piece's outline without the bevel ring, its solid part on points of
        // the piece's outline, fading out around it: the same shape in far fewer triangles.
        var pieceMesh = piece.GetComponent<MeshHolder>()!.Mesh!;
        var shadowMesh = shadow.GetComponent<MeshHolder>()!.Mesh!;
        var outline = Enumerable.Range(0, pieceMesh.VertexCount).Where(v => pieceMesh.Colors[v].A == PieceMeshBuilder.Opaque)
            .ToDictionary(v => pieceMesh.Vertices[v], v => pieceMesh.Uvs[v]);
        var solid = Enumerable.Range(0, shadowMesh.VertexCount).Where(v => shadowMesh.Colors[v].A == PieceMeshBuilder.Opaque).ToList();
        Assert.All(solid, v => Assert.Equal(outline[shadowMesh.Vertices[v]], shadowMesh.Uvs[v]));
        Assert.All(shadowMesh.Colors, c => Assert.True(c.A is 0 or PieceMeshBuilder.Opaque));
        Assert.True(shadowMesh.TriangleCount * 3 < pieceMesh.TriangleCount * 2);
        Assert.True(shadowMesh.VertexCount * 3 < pieceMesh.VertexCount * 2);
        // Its solid part is nearly the piece (gentle bends cut short); with its fade at half weight, a little more.
        var pieceArea = Area(pieceMesh, opaqueOnly: true);
        Assert.InRange(Area(shadowMesh, opaqueOnly: true), pieceArea * 0.97, pieceArea * 1.03);
        Assert.InRange(Coverage(shadowMesh), pieceArea * 0.97, pieceArea * 1.15);
        // The lifted shadow waits, off, as child 1; named as a shadow so joins leave it with its piece.
        var lifted = piece.Transform.GetChild(HeldPieceShadows.LiftedShadowIndex).SceneObject;
        Assert.Equal(PuzzleNames.Shadow, lifted.Name);
        Assert.False(lifted.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Null(lifted.GetComponent<LoadShapeShadow>());
        Assert.Same(ctrl.prefabsPuzzle[d]!.Root.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture,
            shadow.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(w * h, log.Count(m => m == LoadShapeShadow.StartMessage));
        // One line per piece is a developer's detail: at debug level, left out of the player's log.
        Assert.All(log.Select((m, i) => (m, i)).Where(e => e.m == LoadShapeShadow.StartMessage),
            e => Assert.Equal(Engine.Logging.LogCategory.Debug, categories[e.i]));
    }

    private static double Area(Mesh mesh, bool opaqueOnly)
    {
        var area = 0.0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            if (opaqueOnly && !OpaqueTriangle(mesh, t))
                continue;
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            area += ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;
        }
        return area;
    }

    // Area weighted by the mean alpha of each triangle's vertices (what a blur of the outline would cover).
    private static double Coverage(Mesh mesh)
    {
        var area = 0.0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (ia, ib, ic) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            var (a, b, c) = (mesh.Vertices[ia], mesh.Vertices[ib], mesh.Vertices[ic]);
            var alpha = (mesh.Colors[ia].A + mesh.Colors[ib].A + mesh.Colors[ic].A) / (3.0 * 255);
            area += alpha * ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2.0;
        }
        return area;
    }
}
