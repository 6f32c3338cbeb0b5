using System.Numerics;
using Engine.Mathematics;
using Engine.Overlay;

namespace Engine.Tests.Overlay;

public sealed class ImmediateOverlayTests
{
    [Fact]
    public void ItemsAreRecordedEachFrameAndAButtonReportsAClickInsideIt()
    {
        var world = new World();
        var clicks = 0;
        world.Overlay.Pass += o =>
        {
            o.Box(new Rect(0, 0, 100, 50), "60");
            if (o.Button(new Rect(0, 60, 100, 30), "limit"))
                clicks++;
        };
        var inside = new Vector2(10, 70);
        Vector2? down = null, up = null;
        world.InputStage += () =>
        {
            world.Overlay.SetPointer(up ?? down ?? new Vector2(500, 500), down is not null, up is not null);
            down = null;
            up = null;
        };

        world.Step(0.016f);
        Assert.Equal([OverlayItemKind.Box, OverlayItemKind.Button], world.Overlay.Items.Select(i => i.Kind));
        down = inside;
        world.Step(0.016f);
        Assert.Equal(0, clicks);
        Assert.True(world.Overlay.Items[1].Hovered);
        up = inside;
        world.Step(0.016f);
        Assert.Equal(1, clicks);
        world.Step(0.016f);
        Assert.Equal(1, clicks);
        Assert.Equal(2, world.Overlay.Items.Count);
    }

    [Theory]
    [InlineData(10, 70, 500, 500)] // pressed inside, released outside
    [InlineData(500, 500, 10, 70)] // pressed outside, released inside
    public void APressOrReleaseOutsideIsNoClick(float downX, float downY, float upX, float upY)
    {
        var overlay = new ImmediateOverlay();
        var console = new Engine.Logging.EngineConsole();
        var clicked = false;
        overlay.Pass += o => clicked |= o.Button(new Rect(0, 60, 100, 30), "b");
        overlay.SetPointer(new Vector2(downX, downY), true, false);
        overlay.RunPass(console);
        overlay.SetPointer(new Vector2(upX, upY), false, true);
        overlay.RunPass(console);
        Assert.False(clicked);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRecord()
    {
        var world = new World();
        var errors = new List<string>();
        world.Console.MessageReceived += m => errors.Add(m.Text);
        world.Overlay.Pass += _ => throw new InvalidOperationException("overlay broke");
        world.Overlay.Pass += o => o.Label(new Rect(0, 0, 10, 10), "ok");
        world.Step(0.016f);
        Assert.Single(world.Overlay.Items);
        Assert.Contains(errors, e => e.Contains("overlay broke", StringComparison.Ordinal));
    }
}
