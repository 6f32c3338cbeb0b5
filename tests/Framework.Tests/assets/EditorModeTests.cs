/*
 * Checks that in editor mode LoadModule and CoreEntry.gResLoader read loose files instead of
 * bundles. InEditor builds on a BundleTestSet, writes a small content folder, turns the static
 * editor flag on and starts the module; the tests then load by path without extension. Disposing
 * the set restores the flag and deletes the folder, so a test must keep it in a using.
 */
using Engine.Audio;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using GRELK;

namespace Framework.Tests.assets;

/// <summary>Editor mode reads the content build's unpacked folder: one file per asset under "Assets/ResData/".</summary>
public sealed class EditorModeTests
{
    /// <summary>
    /// The order matters: the BundleTestSet constructor turns the editor flag off, so it is turned
    /// on after that, and before Start so that the module initialises in editor mode.
    /// </summary>
    private static BundleTestSet InEditor()
    {
        var set = new BundleTestSet();
        EditorAssets.Root = set.EditorDir;
        // The key equals the picture's path under ResData without its extension. The prefab and
        // the scene refer to the texture by it, which is how their images find p1.png.
        var picture = new Texture(6, 3) { Key = "Textures/Pictures/p1" };
        var panel = SceneObject.CreateDetached(set.World, "Panel", rectTransform: true);
        panel.AddComponent<RawImage>().Texture = picture;
        Write(set, "UI/Prefabs/Home/Panel.prefab", TemplateText.WriteTemplate(panel));
        Write(set, "Textures/Pictures/p1.png", picture.Encode(ImageFormat.Png));
        Write(set, "Sound/UI/click.wav", AudioClip.FromSamples("click", new float[80], 1, 8000).Data);
        Write(set, "Data/Config/table.txt", "a,b");
        var shown = SceneObject.CreateDetached(set.World, "Shown", rectTransform: true);
        shown.AddComponent<RawImage>().Texture = picture;
        Write(set, "Scenes/Level.scene", TemplateText.WriteScene("Level", [shown]));
        GameConst.isEditor = true;
        // No manifest is written: editor mode reads none.
        set.Start();
        return set;
    }

    private static void Write(BundleTestSet set, string relative, string text) => Write(set, relative, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Write(BundleTestSet set, string relative, byte[] bytes)
    {
        // "Sound/UI/click.wav" lands in "Assets/ResData/Sound/UI/click.wav" below the editor
        // folder; missing directories are created first.
        var file = Path.Combine(set.EditorDir, "Assets", "ResData", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Typed_loads_read_the_unpacked_files_with_their_references()
    {
        using var set = InEditor();
        var module = LoadModule.Instance!;

        var template = module.LoadPrefab("UI/Prefabs/Home/Panel");
        var picture = module.LoadTexture("Textures/Pictures/p1");

        Assert.NotNull(template);
        // Same instance, not just equal content: the panel's reference and the direct load share
        // one texture.
        Assert.Same(picture, template.Root.GetComponent<RawImage>()!.Texture);
        Assert.Equal(6, picture!.Width);
        Assert.NotNull(module.LoadAudio("Sound/UI/click", LoadModule.AssetType.AudioWav));
        Assert.Equal("a,b", module.LoadTextAsset("Data/Config/table", LoadModule.AssetType.Txt, false)?.Text);
        // Proves the loads above went past the bundle cache altogether.
        Assert.Empty(set.Cache.Names);
        Assert.Empty(module.BundleNames);
        Assert.Empty(set.Errors);
    }

    [Fact]
    public void A_file_that_is_not_there_or_of_another_kind_gives_null()
    {
        using var set = InEditor();
        var module = LoadModule.Instance!;

        Assert.Null(module.LoadPrefab("UI/Prefabs/Home/Missing"));
        // Just click.wav was written, so asking for the mp3 type finds nothing.
        Assert.Null(module.LoadAudio("Sound/UI/click", LoadModule.AssetType.AudioMp3));
        Assert.Null(module.LoadResByPath("Textures/Pictures/p1", LoadModule.AssetType.Texture, false) as ObjectTemplate);
    }

    [Fact]
    public void In_editor_mode_an_asynchronous_template_request_is_answered_at_once()
    {
        using var set = InEditor();
        object? got = null;

        // No frame is stepped before the assertion, so the callback has to run inside this call.
        LoadModule.Instance!.LoadPrefab("UI/Prefabs/Home/Panel", d => got = d);

        Assert.IsType<ObjectTemplate>(got);
    }

    [Fact]
    public void A_scene_is_entered_from_the_unpacked_folder_and_the_resource_loader_keeps_its_templates()
    {
        using var set = InEditor();
        var results = new List<object?>();

        LoadModule.Instance!.LoadScene("Scenes/Level", results.Add, false, true);
        var first = CoreEntry.gResLoader.Load("UI/Prefabs/Home/Panel");

        // One completion with the value true; a second call would lengthen the list and fail.
        Assert.Equal([true], results);
        Assert.Equal(6, set.World.Find("Shown")!.GetComponent<RawImage>()!.Texture!.Width);
        // Other casing returns the same instance, so the loader's lookup ignores case.
        Assert.Same(first, CoreEntry.gResLoader.Load("ui/prefabs/home/panel"));
        // Clearing the loader must not destroy a template that was already handed out.
        CoreEntry.gResLoader.ClearPrefabs();
        Assert.True(first!.Root.IsAlive);
    }
}
