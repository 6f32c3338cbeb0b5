/*
 * Writes assets into bundles with BundleWriter, opens the result through a World and compares what
 * Take returns with what went in. Build supplies a writer filled with one set of linked assets,
 * and Open turns a writer into an open bundle, either straight from its bytes or by way of a file
 * in a temporary folder. The constructor collects warnings and errors from the world's console in
 * _errors, so a test can demand silence or look for a stated reason. Dispose closes what a test
 * left open and then removes the folder.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using static Engine.Tests.Bundles.BundleParts;

namespace Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world, the folder and the
    /// error list start fresh and no case sees another's bundles.
    /// </summary>
    private readonly World _world = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("bundle-tests-");
    private readonly List<string> _errors = [];

    /// <summary>
    /// Warnings count here as well as errors, so an empty _errors means that neither was logged.
    /// </summary>
    public BundleRoundTripTests() =>
        _world.Console.MessageReceived += m => { if (m.Category is LogCategory.Error or LogCategory.Warning) _errors.Add(m.Text); };

    public void Dispose()
    {
        // Closing takes a bundle out of Opened, so the loop runs over a copy; changing the
        // collection while it is enumerated would throw.
        foreach (var b in _world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        // Comes after the closes, because a file that is still held open cannot be deleted on
        // Windows.
        _folder.Delete(recursive: true);
    }

    public static TheoryData<bool> FromFile => new() { true, false };

    /// <summary>
    /// The null-forgiving returns pass a failed open on as null, which then shows up as a null
    /// reference in the calling test.
    /// </summary>
    private BundleFile Open(BundleWriter writer, bool fromFile)
    {
        if (!fromFile)
            return _world.Bundles.Open(writer.ToArray(), "memory")!;
        var path = Path.Combine(_folder.FullName, "Lobby^all.kb");
        writer.Save(path);
        return _world.Bundles.Open(path)!;
    }

    /// <summary>
    /// Runs once from a file and once from memory, since both ways of opening must give the same
    /// assets. The order of the takes matters: the textures, mesh, material and clip are taken
    /// first so that later references can be compared with those very instances.
    /// </summary>
    [Theory]
    [MemberData(nameof(FromFile))]
    public void Every_kind_of_asset_comes_back_as_written(bool fromFile)
    {
        var (assets, writer, templateText, sceneText) = Build(_world);
        var bundle = Open(writer, fromFile);

        Assert.Equal(writer.Entries.Select(e => e.Name), bundle.Names);
        var png = bundle.Take<Texture>(PngKey)!;
        Assert.Equal(assets.Get<Texture>(PngKey)!.GetPixels32(), png.GetPixels32());
        // The name is the short form without folder or extension, while the key is the full one
        // the asset was written under.
        Assert.Equal(("felt", PngKey), (png.Name, png.Key));
        var jpg = bundle.Take<Texture>(JpgKey)!;
        Assert.Equal((16, 8), (jpg.Width, jpg.Height));

        var sprite = bundle.Take<Sprite>(SpriteKey)!;
        // Same, not Equal: the sprite's texture reference must lead to the instance already taken,
        // not to a second decoded copy.
        Assert.Same(png, sprite.Texture);
        Assert.Equal((new Rect(1, 1, 3, 2), new Vector2(0.5f, 0.25f), 50f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));

        var mesh = bundle.Take<Mesh>(MeshKey)!;
        var original = assets.Get<Mesh>(MeshKey)!;
        Assert.Equal(original.Vertices, mesh.Vertices);
        Assert.Equal(original.Uvs, mesh.Uvs);
        Assert.Equal(original.Colors, mesh.Colors);
        Assert.Equal(original.Triangles, mesh.Triangles);
        Assert.Equal(original.Bounds, mesh.Bounds);

        var material = bundle.Take<Material>(MaterialKey)!;
        Assert.Equal("Puzzle/Piece", material.Shader!.Name);
        Assert.Same(jpg, material.MainTexture);
        Assert.Same(png, material.GetTexture("_Mask"));
        Assert.Equal((new Color(1, 0.5f, 0.25f, 1), 2100, RenderBlendMode.Additive), (material.Color, material.RenderQueue, material.BlendMode));
        Assert.Equal((0.75f, new Color(0, 1, 0, 1), new Vector4(1, 2, 3, 4)), (material.GetFloat("_Glow"), material.GetColor("_Edge"), material.GetVector("_Wind")));
        Assert.True(material.IsKeywordEnabled("SHADOWS"));

        var clip = bundle.Take<AudioClip>(ClipKey)!;
        Assert.Equal(assets.Get<AudioClip>(ClipKey)!.Data, clip.Data);
        Assert.Equal((AudioFormat.Wav, 1, 8000), (clip.Format, clip.Channels, clip.Frequency));

        // The check mark lies outside ASCII and the line break must stay a bare \n, so a wrong
        // encoding or newline conversion would show here.
        Assert.Equal("level 1\nlevel 2 ✓", bundle.Take<DataAsset>(TextKey)!.Text);
        // 255 cannot occur in UTF-8, so these bytes would not survive being passed through text.
        Assert.Equal([0, 1, 2, 255], bundle.Take<DataAsset>(BytesKey)!.Bytes);
        var font = bundle.Take<FontFace>(FontKey)!;
        Assert.True(font.IsValid);
        Assert.Equal(assets.Get<FontFace>(FontKey)!.Advance('W'), font.Advance('W'));

        var manifest = bundle.Take<BundleManifest>(BundleFormat.ManifestEntryName)!;
        Assert.Equal(["ui^prefabs^board.kb", "textures.kb"], manifest.BundleNames);
        Assert.Equal(["textures.kb"], manifest.DirectDependencies("ui^prefabs^board.kb"));

        Assert.Equal(sceneText, bundle.Take<SceneDocument>(SceneKey)!.Text);

        // The template's references resolve to the very assets taken from the same bundle, and it writes back the same text.
        var template = bundle.Take<ObjectTemplate>(TemplateKey)!;
        Assert.Same(mesh, template.Root.GetComponent<MeshHolder>()!.Mesh);
        Assert.Same(material, template.Root.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(sprite, template.Root.Transform.Find("Sombra")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(clip, template.Root.Transform.Find("Sound")!.SceneObject.GetComponent<AudioSource>()!.Clip);
        // Compares the whole text, which also covers fields that have no assertion of their own
        // above.
        Assert.Equal(templateText, TemplateText.WriteTemplate(template.Root));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The four names are the full key and its last segment, each in two casings. The take by
    /// TemplateKey must then return the same instance, which shows that an asset is built once and
    /// shared whatever name was used to ask for it.
    /// </summary>
    [Theory]
    [InlineData("UI/Prefabs/Board/Piece")]
    [InlineData("ui/prefabs/board/piece")]
    [InlineData("Piece")]
    [InlineData("piece")]
    public void An_asset_is_found_by_its_key_or_its_last_segment_in_any_case_and_taken_once(string name)
    {
        var bundle = Open(Build(_world).Writer, fromFile: false);
        var first = bundle.Take<ObjectTemplate>(name);
        Assert.NotNull(first);
        Assert.Same(first, bundle.Take<ObjectTemplate>(TemplateKey));
        // Asking for the base type Asset matches the template too and yields the instance already
        // built.
        Assert.Same(first, bundle.Take(name, typeof(Asset)));
    }

    [Fact]
    public void A_picture_is_found_with_or_without_its_extension_and_a_name_of_another_type_is_none()
    {
        var bundle = Open(Build(_world).Writer, fromFile: false);
        Assert.Same(bundle.Take<Texture>("felt.png"), bundle.Take<Texture>("felt"));
        // The key exists but belongs to a texture, so the mismatch gives null instead of a cast
        // error.
        Assert.Null(bundle.Take<Mesh>(PngKey));
        Assert.Null(bundle.Take<Texture>("nothing"));
        Assert.Empty(_errors); // a missing name is the caller's to report
    }

    [Fact]
    public void One_name_may_hold_a_texture_and_a_sprite_and_the_type_picks()
    {
        var picture = Picture(2, 2);
        // A sprite is stored with its texture's key, so the key has to be set before AddSprite,
        // which otherwise throws.
        picture.Key = "ui/atlas/icon";
        var writer = new BundleWriter().AddTexture("ui/atlas/icon", picture).AddSprite("ui/atlas/icon", Sprite.Create(picture, Vector2.Zero));
        var bundle = Open(writer, fromFile: false);
        // Both entries end in "icon", so the type argument alone decides between them.
        var texture = bundle.Take<Texture>("icon")!;
        Assert.Same(texture, bundle.Take<Sprite>("icon")!.Texture);
        // A name may repeat across kinds but not within one: a second sprite under this name is
        // refused when it is added.
        Assert.Throws<ArgumentException>(() => writer.AddSprite("ui/atlas/icon", Sprite.Create(picture, Vector2.Zero)));
    }

    [Fact]
    public void Closing_keeps_what_was_taken_usable_and_refuses_further_takes()
    {
        // Opened from a file, so the checks below also show that a taken texture no longer depends
        // on that file.
        var bundle = Open(Build(_world).Writer, fromFile: true);
        var texture = bundle.Take<Texture>(PngKey)!;
        bundle.Close(dropTaken: false);

        Assert.False(bundle.IsOpen);
        Assert.DoesNotContain(bundle, _world.Bundles.Opened);
        // Reads the pixels after the close; 20 is the pixel count of the picture written by Build.
        Assert.Equal(20, texture.GetPixels32().Length);
        Assert.Same(texture, bundle.Take<Texture>(PngKey));   // kept
        // The mesh was not taken before the close, so it can no longer be read: the result is null
        // and an error line says that the bundle is closed.
        Assert.Null(bundle.Take<Mesh>(MeshKey));
        Assert.Contains(_errors, e => e.Contains("is closed"));
    }

    [Fact]
    public void Closing_and_dropping_forgets_what_was_taken()
    {
        var bundle = Open(Build(_world).Writer, fromFile: true);
        Assert.NotNull(bundle.Take<FontFace>(FontKey));
        Assert.NotNull(bundle.Take<Texture>(PngKey));
        // With dropTaken the bundle lets go of its taken assets as well, so names that worked a
        // moment ago now give null.
        bundle.Close(dropTaken: true);
        Assert.Null(bundle.Take<Texture>(PngKey));
        Assert.Null(bundle.Take<FontFace>(FontKey));
    }

    [Fact]
    public void A_template_with_a_component_type_from_an_unregistered_assembly_is_refused()
    {
        // The component can be written without its assembly being registered; the type is looked
        // up when the template is read, and there it is refused.
        var root = SceneObject.CreateDetached(_world, "Odd");
        root.AddComponent<Templates.Everything>();
        var writer = new BundleWriter().AddTemplateText("UI/Prefabs/Odd", TemplateText.WriteTemplate(root));
        var bundle = Open(writer, fromFile: false);

        Assert.Null(bundle.Take<ObjectTemplate>("Odd"));
        Assert.Contains(_errors, e => e.Contains("Unknown component type") && e.Contains("Everything"));

        // Registering the assembly is the one change before the same bytes are opened again, so
        // the earlier refusal rested on the known types and not on the text.
        _world.ComponentTypes.AddAssembly(typeof(Templates.Everything).Assembly);
        var again = _world.Bundles.Open(writer.ToArray())!;
        Assert.NotNull(again.Take<ObjectTemplate>("Odd")!.Root.GetComponent<Templates.Everything>());
    }

    [Fact]
    public void A_key_missing_from_the_bundle_is_looked_up_through_its_references()
    {
        // The picture lives in this table and not in the bundle, which holds just a sprite
        // pointing to it by key.
        var assets = new AssetTable();
        var picture = assets.Add("Textures/shared.png", Picture(3, 3));
        var sprites = new BundleWriter().AddSprite("Sprites/one", new Sprite(picture, new Rect(0, 0, 3, 3), Vector2.Zero));
        var bundle = Open(sprites, fromFile: false);

        Assert.Null(bundle.Take<Sprite>("one"));
        Assert.Contains(_errors, e => e.Contains("'Textures/shared.png' was not found"));
        // The failed take above is not remembered: once References is set, the same name is tried
        // again and succeeds.
        bundle.References = assets;
        Assert.Same(picture, bundle.Take<Sprite>("one")!.Texture);
    }

    [Fact]
    public void The_writer_refuses_a_sprite_or_material_whose_texture_has_no_key()
    {
        // Left without a key on purpose, as a texture reference is stored by key and this one
        // would have nothing to store.
        var loose = Picture(2, 2);
        var writer = new BundleWriter();
        Assert.Throws<ArgumentException>(() => writer.AddSprite("s", Sprite.Create(loose, Vector2.Zero)));
        Assert.Throws<ArgumentException>(() => writer.AddMaterial("m", new Material { MainTexture = loose }));
        // A refused add must leave no half-made entry behind in the writer.
        Assert.Equal(0, writer.Count);
    }

    [Fact]
    public void A_negative_zero_is_written_as_zero_so_a_tree_read_back_writes_the_same_text()
    {
        var root = SceneObject.CreateDetached(_world, "Zero");
        // -0f equals 0f in a comparison, yet .NET formats it as "-0", so two equal positions could
        // otherwise give different texts.
        root.Transform.LocalPosition = new Vector3(-0f, 1f, -0f);
        var rect = SceneObject.CreateDetached(_world, "Rect", rectTransform: true);
        rect.Transform.SetParent(root.Transform, keepWorld: false);
        rect.RectTransform!.AnchoredPosition = new Vector2(-0f, -2f);
        var text = TemplateText.WriteTemplate(root);
        Assert.DoesNotContain("-0,", text);
        Assert.Equal(text, TemplateText.WriteTemplate(TemplateText.ReadTemplate(_world, text)));
    }

    [Fact]
    public void Saving_replaces_an_old_file_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder.FullName, "Lobby^x.kb");
        // Puts a file in place first, so that Save has to replace it instead of creating a new
        // one.
        File.WriteAllText(path, "old");
        new BundleWriter().AddText("a", "new").Save(path);
        Assert.Equal("new", _world.Bundles.Open(path)!.Take<DataAsset>("a")!.Text);
        // A temporary file left beside the bundle would make this two.
        Assert.Single(_folder.GetFiles());
    }
}
