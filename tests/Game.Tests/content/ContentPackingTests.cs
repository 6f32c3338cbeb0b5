/*
 * Checks how the content build sorts assets into bundles, records which bundle needs which, and
 * refuses content that cannot be packed. Some tests look at the full build held by
 * BuiltContentFixture, which xUnit shares among the tests of this class, so they must leave it
 * unchanged. Others fill a small ContentSet of their own: assets, texts or scenes go in by key,
 * and Pack returns a plan or throws ContentBuildException. Where Assert.Throws stands matters,
 * since some mistakes stop the Add call and others show only in Pack.
 */
using System.Numerics;
using Content.Build;
using Engine;
using Engine.Bundles;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;

namespace Game.Tests.content;

public sealed class ContentPackingTests(BuiltContentFixture content) : IClassFixture<BuiltContentFixture>
{
    private readonly World _world = new();

    /// <summary>
    /// Each call makes a new texture, so two calls with one shade give separate objects with equal
    /// pixels, and different shades give different content under otherwise equal settings.
    /// </summary>
    private static Texture Picture(byte shade)
    {
        var t = new Texture(2, 2);
        t.Fill(new Color32(shade, shade, shade, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gives the smallest tree with a reference to follow: object to renderer to material, and from
    /// there to the material's picture if it has one.
    /// </summary>
    private SceneObject WithRenderer(string name, Material material)
    {
        var root = SceneObject.CreateDetached(_world, name);
        root.AddComponent<MeshRenderer>().SharedMaterial = material;
        return root;
    }

    [Theory]
    [InlineData("ui^prefabs^boards.kb", "Lobby^ui^prefabs^boards.kb")]
    [InlineData("sound^puzzle.kb", "Lobby^sound^puzzle.kb")]
    [InlineData("ui^font.kb", "Lobby^ui^font.kb")]
    [InlineData("ui^materials.kb", "Lobby^ui^materials.kb")]
    [InlineData("scenes^level.kb", "Lobby^scenes^level.kb")]
    [InlineData("textures^pictures^01-lake-pier.kb", "Lobby^textures^pictures^01-lake-pier.kb")]
    public void Assets_are_packed_by_the_bundle_name_rules_into_lobby_files(string bundle, string file)
    {
        // Plan, file on disk and manifest must agree on each bundle. The file name is the bundle
        // name with "Lobby^" before it.
        Assert.Contains(bundle, content.Plan.Bundles.Keys);
        Assert.True(File.Exists(Path.Combine(content.Folder.FullName, ContentOutput.PackedFolder, file)));
        Assert.Contains(bundle, content.Plan.Manifest.BundleNames);
    }

    [Fact]
    public void The_manifest_bundle_lists_every_bundle_with_the_bundles_it_needs()
    {
        // The manifest is opened from its written file, not taken from the plan, so its stored
        // form is tested too. Its file name has no .kb ending, unlike the other bundles.
        var manifestFile = Path.Combine(content.Folder.FullName, ContentOutput.PackedFolder, "Lobby^Lobby");
        var manifest = content.Reader.Bundles.Open(manifestFile)!.Take<BundleManifest>(BundleFormat.ManifestEntryName)!;
        Assert.Equal(content.Plan.Bundles.Keys, manifest.BundleNames);
        Assert.Contains("ui^prefabs^boards.kb", manifest.DirectDependencies("scenes^level.kb"));
        Assert.Contains("ui^prefabs^boards^board4x4.kb", manifest.DirectDependencies("ui^prefabs^boards.kb"));
        // Asked of all dependencies, not the direct ones, so the materials may also be reached by
        // way of another bundle.
        Assert.Contains("ui^materials.kb", manifest.AllDependencies("scenes^level.kb"));
        Assert.Empty(manifest.DirectDependencies("sound^puzzle.kb"));
    }

    [Fact]
    public void Sounds_of_one_folder_share_a_bundle_and_the_unpacked_copy_has_every_asset_as_a_file()
    {
        var sounds = content.Plan.Bundles["sound^puzzle.kb"];
        // Cuts each key down to the part after its last slash: "Sound/Puzzle/join" gives "join".
        // Both sides are sorted, so the order inside the bundle does not matter.
        Assert.Equal(Content.Puzzle.PuzzleSounds.Names.Order(), sounds.Select(e => e.Key[(e.Key.LastIndexOf('/') + 1)..]).Order());
        var unpacked = Path.Combine(content.Folder.FullName, ContentOutput.UnpackedFolder);
        Assert.True(File.Exists(Path.Combine(unpacked, "Sound/Puzzle/click.wav")));
        Assert.True(File.Exists(Path.Combine(unpacked, "UI/Prefabs/Boards/Board4x4.prefab")));
        Assert.True(File.Exists(Path.Combine(unpacked, "Scenes/Level.scene")));
        // The counts are equal only if each planned entry has a file of its own. Two entries
        // written to one path would leave fewer files than entries.
        Assert.Equal(content.Plan.Bundles.Values.Sum(b => b.Count), Directory.GetFiles(unpacked, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Building_twice_writes_the_same_bytes_and_a_second_write_removes_stale_files()
    {
        // A second build from the same packaged sources must give the same bundle names and, for
        // the level's bundle, the same bytes. Anything that varies from run to run, such as a time
        // or an unstable order, would show here.
        var again = ContentBuilder.Build(ContentSources.Packaged).Set.Pack();
        Assert.Equal(content.Plan.Bundles.Keys, again.Bundles.Keys);
        Assert.Equal(content.Plan.WriterOf("scenes^level.kb").ToArray(), again.WriterOf("scenes^level.kb").ToArray());

        var folder = Directory.CreateTempSubdirectory("content-stale-");
        try
        {
            var packed = Directory.CreateDirectory(Path.Combine(folder.FullName, ContentOutput.PackedFolder));
            // One leftover is named like a bundle and one is not. The write must remove the first
            // and keep the second, so clearing the whole folder would fail this test.
            File.WriteAllText(Path.Combine(packed.FullName, "Lobby^gone.kb"), "old");
            File.WriteAllText(Path.Combine(packed.FullName, "notes.txt"), "not ours");
            var set = new ContentSet();
            set.AddText("Data/Config/a", "a");
            ContentOutput.Write(set.Pack(), folder.FullName);
            // The key "Data/Config/a" lands in data^config.kb, and the manifest bundle is written
            // beside it. Ordinal order puts the capital L of the second "Lobby" before the small
            // d.
            Assert.Equal(["Lobby^Lobby", "Lobby^data^config.kb", "notes.txt"], packed.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_atlases_hold_the_sprites_the_screens_show_by_name()
    {
        var pictures = (ObjectTemplate)content.Everything.Resolve(ContentBuilder.PicturesAtlasKey, typeof(ObjectTemplate))!;
        var sprites = pictures.Root.GetComponent<GRELK.AtlasHolder>()!.GetSprites();
        Assert.Equal(["01-lake-pier", "02-yellow-flower", "03-picos-de-europa", "04-colourful-cups", "05-friends"], sprites.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1024, sprites["01-lake-pier"].Texture.Width);
        var common = (ObjectTemplate)content.Everything.Resolve(ContentBuilder.CommonAtlasKey, typeof(ObjectTemplate))!;
        Assert.Contains("felt", common.Root.GetComponent<GRELK.AtlasHolder>()!.GetSprites().Keys);
        // The atlas bundle names the picture's bundle as a direct dependency, so the picture's
        // bundle must be there when the atlas is used.
        Assert.Contains("textures^pictures^01-lake-pier.kb", content.Plan.Manifest.DirectDependencies("ui^atlas^pictures.kb"));
    }

    [Fact]
    public void Two_different_assets_under_one_key_fail_the_build()
    {
        var set = new ContentSet();
        set.AddAsset("Textures/shared", Picture(10));
        set.AddAsset("Textures/shared", Picture(10));   // the same picture again is fine
        // The clash is judged by content, not by object: the second texture of shade 10 was
        // accepted under the same key, and shade 200 is refused by AddAsset itself, before any
        // Pack.
        var e = Assert.Throws<ContentBuildException>(() => set.AddAsset("Textures/shared", Picture(200)));
        Assert.Contains("Two different assets map to one name: 'Textures/shared'", e.Message);
    }

    /// <summary>
    /// Lookup ignores case and the extension, so "items.txt" and "items" meet. In the last pair the
    /// folders differ, yet taking each "/b" out of "UI/Prefabs/c/bc/b" leaves "UI/Prefabs/cc", the
    /// same as for the second key.
    /// </summary>
    [Theory]
    [InlineData("UI/Prefabs/Cards/Back", "UI/Prefabs/Cards/back", "differ only in case")]
    [InlineData("Textures/Atlas/icon", "Textures/atlas/icon", "differ only in case")]
    [InlineData("Data/Config/items.txt", "Data/Config/items", "are both the Text 'items' of bundle 'data^config.kb'")]
    [InlineData("UI/Prefabs/c/bc/b", "UI/Prefabs/cc/b", "are both the Text 'b' of bundle 'ui^prefabs^cc.kb'")]
    public void Two_keys_that_one_lookup_name_cannot_tell_apart_fail_the_build(string first, string second, string reason)
    {
        var set = new ContentSet();
        set.AddText(first, "1");
        set.AddText(second, "2");
        // Both AddText calls must succeed; the clash is reported only when the whole set is
        // packed.
        var e = Assert.Throws<ContentBuildException>(() => set.Pack());
        Assert.Contains("Two assets map to one name", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_dependency_cycle_fails_the_build_and_names_it()
    {
        // A board whose material shows a picture kept in the board's own bundle: boards → materials → boards.
        var picture = Picture(50);
        var set = new ContentSet();
        set.AddAsset("UI/Prefabs/Boards/felt", picture);
        // The material must hold the very texture added above, because that object's key places it
        // in the boards' bundle and so closes the cycle.
        var material = new Material(new Shader("Puzzle/Piece")) { Name = "felt pieces", MainTexture = picture };
        set.AddAsset("UI/Materials/felt pieces", material);
        set.AddAsset("UI/Prefabs/Boards/Board", new ObjectTemplate(WithRenderer("Board", material)));
        var e = Assert.Throws<ContentBuildException>(() => set.Pack());
        Assert.Contains("cycle: ui^materials.kb → ui^prefabs^boards.kb → ui^materials.kb", e.Message);
    }

    [Fact]
    public void A_reference_to_an_asset_missing_from_the_content_fails_the_build()
    {
        // The key is set by hand and the material is never added. Having a key lets it through
        // AddAsset, so the missing entry is found by Pack.
        var material = new Material(new Shader("Puzzle/Piece")) { Key = "UI/Materials/never added" };
        var set = new ContentSet();
        set.AddAsset("UI/Prefabs/Boards/Board", new ObjectTemplate(WithRenderer("Board", material)));
        var e = Assert.Throws<ContentBuildException>(() => set.Pack());
        Assert.Contains("'UI/Prefabs/Boards/Board' refers to 'UI/Materials/never added', which is not in the content", e.Message);
    }

    [Fact]
    public void An_asset_without_a_key_or_an_object_outside_a_scene_fails_the_build()
    {
        var set = new ContentSet();
        // This material has no key at all, so AddAsset refuses the template at once, without
        // waiting for Pack.
        var loose = new ObjectTemplate(WithRenderer("Board", new Material()));
        Assert.Contains("has no key", Assert.Throws<ContentBuildException>(() => set.AddAsset("UI/Prefabs/Boards/Board", loose)).Message);

        var outside = SceneObject.CreateDetached(_world, "Elsewhere");
        var root = SceneObject.CreateDetached(_world, "Root");
        // The panel is neither the root nor below it, and only the root is handed to AddScene, so
        // the reference leads out of the scene.
        root.AddComponent<Game.puzzle.GameCtrl>().panel = outside;
        Assert.Contains("outside", Assert.Throws<ContentBuildException>(() => set.AddScene("Scenes/Odd", [root])).Message);
    }

    [Fact]
    public void Assets_reached_from_a_scene_get_keys_by_kind()
    {
        var set = new ContentSet();
        var picture = Picture(90);
        picture.Name = "stone";
        var root = SceneObject.CreateDetached(_world, "Root");
        root.AddComponent<SpriteRenderer>().Sprite = new Sprite(picture, new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "stone" };
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("x")) { Name = "glow", MainTexture = picture };
        // Reached assets must get their keys before the scene is added, since a reference to an
        // asset without a key cannot be written.
        set.AddReached([root]);
        set.AddScene("Scenes/Stone", [root]);
        // Sprite and texture share the key "Textures/stone" without a clash, because the kind
        // tells them apart. The texture is also reached twice, through the sprite and the
        // material, but is entered once.
        Assert.Equal(
            ["Scenes/Stone:Scene", "Textures/stone:Sprite", "Textures/stone:Texture", "UI/Materials/glow:Material"],
            set.Entries.Select(e => $"{e.Key}:{e.Kind}").Order(StringComparer.Ordinal));
        var plan = set.Pack();
        Assert.Equal(["textures^stone.kb", "ui^materials.kb"], plan.Manifest.DirectDependencies("scenes^stone.kb"));
    }
}
