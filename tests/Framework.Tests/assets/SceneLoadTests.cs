/*
 * Checks how LoadModule.LoadScene takes a scene out of its bundle, enters it, and gives the bundle
 * back. WithLevel stores a small scene as text in the level bundle and starts the module; the
 * tests then call LoadScene and collect what its callback receives. The last two arguments choose
 * an asynchronous load and whether the scene is entered. Asynchronous loads advance just when the
 * test runs frames, and LevelLoader.OnAsyncLoading hands out the operation that must be allowed
 * before the scene appears. The callback value tells outcomes apart: true, false, null, or the
 * bundle itself when the scene is not entered.
 */
using Engine.Bundles;
using Engine.Objects;
using Engine.Scenes;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using GRELK;
using VarnLib;

namespace Framework.Tests.assets;

public sealed class SceneLoadTests
{
    private const string LevelBundle = "scenes^level.kb";

    /// <summary>
    /// The bundle name stays fixed while sceneName changes what is inside. Passing "Other"
    /// therefore gives a bundle that is found for Scenes/Level but holds no scene called Level.
    /// </summary>
    private static BundleTestSet WithLevel(string sceneName = "Level")
    {
        var set = new BundleTestSet();
        // Created detached, so these objects are not part of the world's scene. A later
        // Find("Board/Piece") can then succeed just through the load, and it also proves that the
        // parent link survived the text form.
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

        // No frames are run afterwards: a synchronous load must have called back, entered the
        // scene and closed the bundle by the time it returns.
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
        // Subscribed before the load starts, because the first report arrives with rate 0 and a
        // null operation. Listeners must cope with that null.
        LevelLoader.OnAsyncLoading += (op, rate) => reports.Add((op, rate));

        LoadModule.Instance!.LoadScene("Scenes/Level", results.Add, true, true);
        set.Frames(4);

        // The callback has already reported true although the scene is not loaded yet. It signals
        // that the load is ready, not that the scene has been entered; IsDone turns true after
        // ActivationAllowed is set and further frames have run.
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
        // Loading again without a callback is allowed and must not add to the bundle's count,
        // which stays at 1. A single Clear is then enough to release it.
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

        // A missing bundle gives null, while a bundle without the wanted scene gives false. The
        // error names the last path segment, Nope.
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
        // Running further frames proves that the failure is reported once and not again on later
        // frames.
        set.Frames(3);
        Assert.Equal([false], results);
        Assert.Null(set.World.Scenes.GetLoaded("Level"));
    }

    [Fact]
    public void A_scene_and_a_template_find_the_pictures_of_the_bundles_they_depend_on()
    {
        using var set = new BundleTestSet();
        // The key equals the asset path in the picture's bundle, which is how the scene and the
        // panel refer to the texture. The width of 4 serves as a marker: an unresolved texture
        // would give null and fail the comparison.
        var picture = new Texture(4, 2) { Key = "Textures/Pictures/p1" };
        set.AddBundle("textures^pictures^p1.kb", fill: w => w.AddTexture(picture.Key, picture));
        var shown = SceneObject.CreateDetached(set.World, "Shown", rectTransform: true);
        shown.AddComponent<RawImage>().Texture = picture;
        set.AddBundle(LevelBundle, ["textures^pictures^p1.kb"], fill: w => w.AddSceneText("Scenes/Level", TemplateText.WriteScene("Level", [shown])));
        var panel = SceneObject.CreateDetached(set.World, "Panel", rectTransform: true);
        panel.AddComponent<RawImage>().Texture = picture;
        set.AddBundle("ui^prefabs^panel.kb", ["textures^pictures^p1.kb"], fill: w => w.AddTemplate("UI/Prefabs/Panel", new ObjectTemplate(panel)));
        var module = set.Start();
        var results = new List<object?>();

        module.LoadScene("Scenes/Level", results.Add, false, true);
        var template = module.LoadPrefab("UI/Prefabs/Panel");

        Assert.Equal([true], results);
        Assert.Equal(4, set.World.Find("Shown")!.GetComponent<RawImage>()!.Texture?.Width);
        Assert.Equal(4, template!.Root.GetComponent<RawImage>()!.Texture?.Width);
        // Two loads depended on the picture bundle, yet its count ends at 1, so the entered scene
        // leaves no extra hold on it.
        Assert.Equal(1, set.Count("textures^pictures^p1.kb"));
        Assert.DoesNotContain(set.Errors, e => e.Contains("获取依赖包名失败", StringComparison.Ordinal));
    }
}
