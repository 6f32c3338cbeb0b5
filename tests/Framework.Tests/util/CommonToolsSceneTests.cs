/*
 * Tests helpers that change or query a live scene: copying an object under a parent, emptying a
 * grid, asking whether the pointer is over a widget, and finding the packaged content folder. Each
 * test builds its own CoreTestWorld and the few objects it needs. Where a result depends on the
 * frame, as with destruction and pointer input, the world is stepped before checking.
 */
using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class CommonToolsSceneTests
{
    /// <summary>
    /// The source's own position and scale must not carry over: the copy lands on the parent's (10,
    /// 0, 0) instead of 3 units beyond it on each axis, and its scale is 1, not 5.
    /// </summary>
    [Fact]
    public void BindObjToParent_puts_a_named_copy_at_the_parent_origin_at_scale_one()
    {
        var t = new CoreTestWorld();
        var source = new SceneObject(t.World, "source");
        source.Transform.LocalPosition = new Vector3(3, 3, 3);
        source.Transform.LocalScale = new Vector3(5, 5, 5);
        var parent = new SceneObject(t.World, "parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var named = Utils.BindObjToParent(source, parent, "item");
        var unnamed = Utils.BindObjToParent(source, parent, null);

        Assert.Equal(("item", new Vector3(10, 0, 0), Vector3.One), (named.Name, named.Transform.Position, named.Transform.LocalScale));
        Assert.Same(parent.Transform, named.Transform.Parent);
        // A null name keeps the engine's default name for a copy.
        Assert.Equal("source(Clone)", unnamed.Name);
        Assert.NotSame(source, named);
    }

    /// <summary>
    /// Removal happens in two stages. Children leave the grid inside the call, but the objects die
    /// only when the frame is stepped, so code running in between can still hold live cells.
    /// </summary>
    [Fact]
    public void CleanGrid_detaches_every_child_at_once_and_destroys_them_at_the_end_of_the_frame()
    {
        var t = new CoreTestWorld();
        var grid = new SceneObject(t.World, "grid");
        var cells = Enumerable.Range(0, 4).Select(i =>
        {
            var c = new SceneObject(t.World, $"cell{i}");
            c.Transform.SetParent(grid.Transform, false);
            return c;
        }).ToList();

        Utils.CleanGrid(grid);

        Assert.Equal(0, grid.Transform.ChildCount); // a layout run this frame sees an empty grid
        t.World.Step(0.02f);
        Assert.All(cells, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void CheckGuiRaycastObjects_is_true_only_with_the_pointer_over_a_widget()
    {
        var t = new CoreTestWorld();
        var canvasObject = new SceneObject(t.World, "Canvas", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        // The canvas needs a receiver for pointer hits, and the button's Image gives the pointer
        // something to land on.
        canvasObject.AddComponent<InputReceiver>();
        var button = new SceneObject(t.World, "Button", rectTransform: true);
        button.Transform.SetParent(canvasObject.Transform, false);
        button.RectTransform!.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();

        t.World.Input.Inject(InputEvent.PointerMove(new Vector2(540, 960)));
        // An injected event is only queued, so the query reflects the new pointer position after a
        // step.
        t.World.Step(1f / 60);
        Assert.True(CommonTools.CheckGuiRaycastObjects());

        t.World.Input.Inject(InputEvent.PointerMove(new Vector2(20, 20)));
        t.World.Step(1f / 60);
        Assert.False(CommonTools.CheckGuiRaycastObjects());
    }

    /// <summary>
    /// The iPhone row ignores the packaged path and appends "/Raw" to the data path, giving
    /// "/data/Raw".
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Linux, "/game/StreamingAssets")]
    [InlineData(PlatformKind.Android, "/game/StreamingAssets")]
    [InlineData(PlatformKind.IPhone, "/data/Raw")]
    public void GetStreamingAssetPath_is_the_packaged_folder_except_on_the_iphone(PlatformKind platform, string expected)
    {
        // The world is discarded, but constructing it is what supplies the platform settings, as
        // the static call below takes no arguments.
        _ = new CoreTestWorld(new Engine.WorldOptions
        {
            Platform = new PlatformSettings { Platform = platform, PackagedContentPath = "/game/StreamingAssets", DataPath = "/data" },
        });
        Assert.Equal(expected, Utils.GetStreamingAssetPath());
    }
}
