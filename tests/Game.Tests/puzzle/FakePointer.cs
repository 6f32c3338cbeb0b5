using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>A scripted pointer: tests give world points, which it turns into screen points of the main camera.</summary>
public sealed class FakePointer(World world) : IPointerInput
{
    public Vector2 ScreenPosition { get; set; }

    public bool WentDown { get; set; }

    public bool WentUp { get; set; }

    /// <summary>Runs one frame with the pointer over world point <paramref name="at"/> (x, y).</summary>
    public void Frame(Vector2 at, bool down = false, bool up = false)
    {
        var screen = Camera.Main(world)!.WorldToScreenPoint(new Vector3(at, 0f));
        ScreenPosition = new Vector2(screen.X, screen.Y);
        WentDown = down;
        WentUp = up;
        world.Step(1f / 60f);
        WentDown = WentUp = false;
    }

    public void Drag(Vector3 from, Vector3 to, int frames = 4)
    {
        Frame(new Vector2(from.X, from.Y), down: true);
        for (var i = 1; i < frames; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)frames);
            Frame(new Vector2(p.X, p.Y));
        }
        Frame(new Vector2(to.X, to.Y), up: true);
    }
}
