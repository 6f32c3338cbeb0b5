/*
 * Checks that WorldPointer withholds a press that lands on a canvas widget and passes on one that
 * lands beside it, while the world's own input reports both.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Mathematics;
using Game.puzzle;
using static Content.Interface.UiBuilder;

namespace Game.Tests.puzzle;

public sealed class WorldPointerTests
{
    /// <summary>
    /// The 600 × 600 button is centred on a 1080 × 1920 screen: (540, 960) is its middle, and y =
    /// 1800 is 840 from it, beyond the half-height of 300.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, false)] // on the overlay's button: the interface's press
    [InlineData(540f, 1800f, true)] // beside it: the pieces' press
    public void A_press_on_a_widget_is_not_a_press_on_the_pieces(float x, float y, bool reachesPieces)
    {
        var world = new World();
        world.Platform.SetScreenSize(1080, 1920);
        var canvas = Canvas(world, "Canvas");
        var button = At(canvas.RectTransform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        Image(button, Color.White);
        var pointer = new WorldPointer(world);
        world.Step(1f / 60f);

        world.Input.Inject(InputEvent.PointerDown(new Vector2(x, y)));
        world.Step(1f / 60f);

        Assert.True(world.Input.PointerWentDown);
        Assert.Equal(reachesPieces, pointer.WentDown);
    }
}
