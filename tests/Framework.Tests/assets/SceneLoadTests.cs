using Engine.Bundles;
using Engine.Objects;
using Engine.Scenes;
using Engine.Templates;
using GRELK;
using VarnLib;

namespace Framework.Tests.assets;

public sealed class SceneLoadTests
{
    private const string LevelBundle = "scenes^level.kb";

    private static BundleTestSet WithLevel(string sceneName = "Level")
    {
        var set = new BundleTestSet();
        var board = SceneObject.CreateDetached(set.World, "Board");
        SceneObject.CreateDetached(set.World, "Piece").Transform.SetParent(board.Transform, keepWorld: false);
        var text = TemplateText.WriteScene(sceneName, [board]);
        set.AddBundle(LevelBundle, fill: w => w.AddSceneText("Scenes/" + sceneName, text));
        set.Start();
        return set;
    }

    [Fact]
    public void A_synchronous_scene_load_enters_the_scene_and_closes_its_bundle()
    {
        using var set = WithLevel();
        var results = new List<object?>();

        LoadModule.Instance!.LoadScene("Scenes/Level", results.Add, false, true);

        Assert.Equal([true], results);
        Assert.Equal("Level", set.World.Scenes.ActiveScene.Name);
        Assert.NotNull(set.World.Find("Board/Piece"));
        Assert.False(set.Cache.IsLoaded(LevelBundle));
        Assert.Empty(set.World.Bundles.Opened);
    }

    [Fact]
    public void An_asynchronous_scene_load_holds_the_scene_back_until_a_listener_allows_it()
    {
        using var set = WithLevel();
        var results = new List<object?>();
        var reports = new List<(SceneLoadOperation? Op, float Rate)>();
        LevelLoader.OnAsyncLoading += (op, rate) => reports.Add((op, rate));

        LoadModule.Instance!.LoadScene("Scenes/Level", results.Add, true, true);
        set.Frames(4);

        Assert.Equal([true], results);
        Assert.Null(set.World.Scenes.GetLoaded("Level"));
        Assert.Null(reports[0].Op);
        Assert.Equal(0f, reports[0].Rate);
        var (op, rate) = reports[^1];
        Assert.Equal(1f, rate);
        Assert.NotNull(op);
        Assert.False(op.IsDone);

        op.ActivationAllowed = true;
        set.Frames(2);

        Assert.True(op.IsDone);
        Assert.NotNull(set.World.Scenes.GetLoaded("Level"));
        Assert.NotNull(set.World.Find("Board/Piece"));
        Assert.False(set.Cache.IsLoaded(LevelBundle));
    }

    [Fact]
    public void Without_enter_the_scene_bundle_stays_open_on_the_module_until_Clear()
    {
        using var set = WithLevel();
        var module = LoadModule.Instance!;
        object? result = null;

        module.LoadScene("Scenes/Level", d => result = d, false, false);
        module.LoadScene("Scenes/Level", null, false, false);

        Assert.IsType<LoadedBundle>(result);
        Assert.Contains(LevelBundle, module.HandLoaded);
        Assert.Equal(1, set.Count(LevelBundle));
        module.Clear();
        Assert.False(set.Cache.IsLoaded(LevelBundle));
    }

    [Fact]
    public void A_scene_without_a_bundle_fails_with_its_name()
    {
        using var set = WithLevel();
        var results = new List<object?>();

        LoadModule.Instance!.LoadScene("Scenes/Nope", results.Add, false, true);

        Assert.Equal([null], results);
        Assert.Contains("Load Scene Bundle Fail, name: Nope", set.Errors);
    }

    [Fact]
    public void A_scene_whose_operation_cannot_be_made_completes_with_false_on_the_next_frame()
    {
        using var set = WithLevel("Other");
        var results = new List<object?>();
        // The bundle of "Level" holds only "Other", so the engine has no scene named "Level".

        LoadModule.Instance!.LoadScene("Scenes/Level", results.Add, true, true);
        set.Frames(3);

        Assert.Equal([false], results);
        set.Frames(3);
        Assert.Equal([false], results);
        Assert.Null(set.World.Scenes.GetLoaded("Level"));
    }
}
