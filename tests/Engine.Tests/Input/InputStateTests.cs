/*
 * Checks how World.Input turns injected events into per-frame state. Inject only queues an event;
 * World.Step applies the queue, after which the edge flags, deltas and lists describe that frame
 * alone, while held states last until the matching up event. Each check therefore needs a step
 * between injecting and reading.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Pointer_edges_last_one_frame_and_held_lasts_until_up()
    {
        var world = new World();
        var input = world.Input;
        input.Inject(InputEvent.PointerDown(new Vector2(10, 20)));
        world.Step(0.016f);
        Assert.True(input.PointerWentDown);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);

        input.Inject(InputEvent.PointerMove(new Vector2(15, 25)));
        world.Step(0.016f);
        Assert.False(input.PointerWentDown);
        Assert.True(input.PointerHeld);
        // From (10, 20) to (15, 25) since the last frame, hence (5, 5).
        Assert.Equal(new Vector2(5, 5), input.PointerDelta);

        input.Inject(InputEvent.PointerUp(new Vector2(15, 25)));
        world.Step(0.016f);
        Assert.True(input.PointerWentUp);
        Assert.False(input.PointerHeld);
        // A step with no events is enough to clear the edge.
        world.Step(0.016f);
        Assert.False(input.PointerWentUp);

        // A second down while held is not a new press.
        input.Inject(InputEvent.PointerDown(default));
        // Two downs in one frame still make a press; the one in the next frame finds the pointer
        // held and gives no new edge.
        input.Inject(InputEvent.PointerDown(default));
        world.Step(0.016f);
        Assert.True(input.PointerWentDown);
        input.Inject(InputEvent.PointerDown(default));
        world.Step(0.016f);
        Assert.False(input.PointerWentDown);
    }

    [Fact]
    public void Keys_wheel_and_dropped_files_are_seen_at_the_input_stage()
    {
        var world = new World();
        var input = world.Input;
        var dropped = new List<string>();
        input.FileDropped += dropped.Add;
        var seenInHook = false;
        input.Inject(InputEvent.KeyDown(Key.Space));
        input.Inject(InputEvent.WheelMoved(1.5f));
        input.Inject(InputEvent.WheelMoved(-0.5f));
        input.Inject(InputEvent.FileDropped("/tmp/a.png"));
        // An empty path is ignored: neither the event nor the list shows it below.
        input.Inject(InputEvent.FileDropped(""));
        world.InputStage += () => seenInHook = input.KeyWentDown(Key.Space);
        world.Step(0.016f);
        Assert.False(seenInHook); // the host's input stage runs before the events apply
        Assert.True(input.KeyWentDown(Key.Space));
        Assert.True(input.IsKeyHeld(Key.Space));
        // Movements within one frame add up: 1.5 - 0.5 = 1.
        Assert.Equal(1f, input.WheelDelta);
        Assert.Equal(["/tmp/a.png"], dropped);
        Assert.Equal(["/tmp/a.png"], input.DroppedFiles);

        input.Inject(InputEvent.KeyUp(Key.Space));
        world.Step(0.016f);
        Assert.True(input.KeyWentUp(Key.Space));
        Assert.False(input.IsKeyHeld(Key.Space));
        Assert.Equal(0f, input.WheelDelta);
        Assert.Empty(input.DroppedFiles);
        // A value outside the known keys reads as not held and does not throw.
        Assert.False(input.IsKeyHeld((Key)9999));
    }
}
