/*
 * Plays a level in a LevelScene and checks how TableView moves the camera in answer to the wheel,
 * keys, drags and direct calls. Each test starts from Playing, which hands back the scene, the
 * view, a fake pointer and the main camera. Input is injected or set on the fake first and takes
 * effect when the world is stepped. Screen and table points are converted through the camera, so
 * the same point converts differently once the view has zoomed or panned.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>Zoom and pan of the play view on the level screen, through the pointer and keys.</summary>
public sealed class TableViewTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The view and the fake pointer are in place before Open, so the level starts with both; the
    /// camera is looked up last, in the opened scene's world.
    /// </summary>
    private static (LevelScene Scene, TableView View, FakePointer Pointer, Camera Camera) Playing(int level = 20)
    {
        var scene = new LevelScene();
        var view = scene.Controller.AddComponent<TableView>();
        var pointer = new FakePointer(scene.World);
        scene.Move.Pointer = pointer;
        scene.Open(level);
        return (scene, view, pointer, Camera.Main(scene.World)!);
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Zoom multiplies by 1.2 per wheel step: two steps give 1.2 × 1.2 = 1.44, one step back gives
    /// 1 / 1.2, about 0.833. Thirty steps would give about 237, so the last two rows check the
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.2f)]
    [InlineData(2f, 1.44f)]
    [InlineData(-1f, 1 / 1.2f)]
    [InlineData(30f, TableView.MaxZoom)]
    [InlineData(-30f, TableView.MinZoom)]
    public void The_wheel_zooms_about_the_pointer_within_bounds(float steps, float zoom)
    {
        var (scene, view, pointer, camera) = Playing();
        var size = camera.OrthographicSize;
        var anchor = new Vector3(-1.5f, -2f, 0f);
        var before = ScreenOf(camera, anchor);
        // Queued before the frame runs, so the wheel is handled while the pointer is over the
        // anchor.
        scene.World.Input.Inject(InputEvent.WheelMoved(steps));
        pointer.Frame(new Vector2(anchor.X, anchor.Y));

        Assert.Equal(zoom, view.Zoom, 3);
        Assert.Equal(size / zoom, camera.OrthographicSize, 3);
        // The table point under the pointer stays under it (unless the view had to stay on the table).
        if (zoom > 1f)
            Assert.True(Vector2.Distance(before, ScreenOf(camera, anchor)) < 0.5f, $"{before} moved to {ScreenOf(camera, anchor)}");
    }

    [Fact]
    public void The_keys_and_the_buttons_zoom_in_and_out_and_a_new_board_starts_at_the_scenes_view()
    {
        var (scene, view, pointer, camera) = Playing();
        var size = camera.OrthographicSize;
        var position = camera.Transform.Position;
        scene.World.Input.Inject(InputEvent.KeyDown(Key.Equal));
        scene.World.Step(Frame);
        // The release gets a frame of its own; the zoom is still a single step after it.
        scene.World.Input.Inject(InputEvent.KeyUp(Key.Equal));
        scene.World.Step(Frame);
        Assert.Equal(TableView.Step, view.Zoom, 4);
        view.ZoomIn();
        Assert.Equal(TableView.Step * TableView.Step, view.Zoom, 4);
        scene.World.Input.Inject(InputEvent.KeyDown(Key.Minus));
        scene.World.Step(Frame);
        // Minus has taken the zoom back to one Step; these two calls go through 1 to 1 / Step.
        view.ZoomOut();
        view.ZoomOut();
        Assert.Equal(1f / TableView.Step, view.Zoom, 4);
        pointer.Drag(new Vector3(-3f, -4f, 0f), new Vector3(-2f, -3f, 0f));

        scene.Ctrl.BackBtnEvent();
        scene.Open(21);
        Assert.Equal(1f, view.Zoom);
        Assert.Equal(size, camera.OrthographicSize);
        Assert.Equal(position, camera.Transform.Position);
    }

    [Fact]
    public void A_drag_on_the_empty_table_pans_and_the_view_stays_on_the_table()
    {
        var (scene, view, _, camera) = Playing();
        view.ZoomIn();
        view.ZoomIn();
        var start = camera.Transform.Position;
        // Beside the board, below the band: nothing loose lies there.
        var grip = ScreenOf(camera, new Vector3(-2.8f, -3f, 0f));
        // Taken before the drag: the table point that must still be under the pointer after the
        // pan.
        var world = camera.ScreenToWorldPoint(new Vector3(grip, 0f));
        scene.World.Input.Inject(InputEvent.PointerDown(grip));
        var fake = (FakePointer)scene.Move.Pointer!;
        fake.ScreenPosition = grip;
        fake.WentDown = true;
        scene.World.Step(Frame);
        // The press lasts one frame; left set, the next step would see another press in mid-drag.
        fake.WentDown = false;
        Assert.False(scene.Move.isSelected);
        Assert.True(view.IsPanning);
        fake.ScreenPosition = grip + new Vector2(60, 40);
        scene.World.Step(Frame);
        // The table point pressed stays under the pointer.
        var under = camera.ScreenToWorldPoint(new Vector3(fake.ScreenPosition, 0f));
        Assert.Equal(world.X, under.X, 3);
        Assert.Equal(world.Y, under.Y, 3);
        Assert.NotEqual(start, camera.Transform.Position);
        // Dragged far: the view stops where the widest view would end.
        fake.ScreenPosition = grip + new Vector2(5000, 5000);
        scene.World.Step(Frame);
        fake.WentUp = true;
        scene.World.Step(Frame);
        fake.WentUp = false;
        Assert.False(view.IsPanning);
        var half = new Vector2(5.4f / TableView.MinZoom * camera.Aspect, 5.4f / TableView.MinZoom);
        var viewHalf = new Vector2(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize);
        // The camera may stray from the middle by the widest view's half-size less the current
        // one; X is centred on 0 and Y on 0.9, with 0.001 allowed for rounding.
        Assert.InRange(camera.Transform.Position.X, -half.X + viewHalf.X - 1e-3f, half.X - viewHalf.X + 1e-3f);
        Assert.InRange(camera.Transform.Position.Y - 0.9f, -half.Y + viewHalf.Y - 1e-3f, half.Y - viewHalf.Y + 1e-3f);
    }

    [Fact]
    public void Zoomed_in_a_piece_still_follows_the_pointer_and_locks_onto_its_place()
    {
        var (scene, view, pointer, _) = Playing(1);
        view.ZoomIn();
        view.ZoomIn();
        var board = scene.Board;
        var piece = board.piecesPuzzle[1, 1];
        // Brought into the zoomed view first, then dragged home with the pointer.
        piece.Transform.Position = board.posicionInicial[1, 1] + new Vector3(0.9f, -0.6f, -0.5f);
        // Z is zeroed at both ends, so the drag runs in the table plane, by (-0.9, 0.6) back to
        // the piece's place.
        pointer.Drag(piece.Transform.Position with { Z = 0 }, board.posicionInicial[1, 1] with { Z = 0 });
        Assert.Equal(PuzzleNames.PlacedPieceTag, piece.Tag);
        Assert.False(view.IsPanning);
    }
}
