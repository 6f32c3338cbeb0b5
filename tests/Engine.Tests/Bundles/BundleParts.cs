/*
 * Builds the fixture the bundle tests share: sample assets under fixed keys, a tree that refers to
 * them, and a writer holding it all. Build fills an AssetTable first, then calls Tree, which looks
 * its assets up by key, and turns the trees into template and scene text. The writer stores the
 * assets under the keys used in the table, so references in those texts can be resolved from the
 * bundle. Build returns the table as well, which lets tests compare what they take with what went
 * in.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.Bundles;

/// <summary>One asset of every kind, written into one bundle, with a template and a scene that refer to them by key.</summary>
internal static class BundleParts
{
    /// <summary>
    /// Textures and data entries carry a file extension in their key, the other kinds do not, so
    /// both styles are covered.
    /// </summary>
    public const string TemplateKey = "UI/Prefabs/Board/Piece";
    public const string SceneKey = "Scenes/Level";
    public const string PngKey = "Textures/felt.png";
    public const string JpgKey = "Textures/photo.jpg";
    public const string SpriteKey = "Sprites/felt";
    public const string MeshKey = "Meshes/piece";
    public const string MaterialKey = "Materials/piece";
    public const string ClipKey = "Sound/UI/click";
    public const string TextKey = "Data/Config/levels.txt";
    public const string BytesKey = "Data/Config/blob.bytes";
    public const string FontKey = "UI/Font/Main";

    public static Texture Picture(int width, int height)
    {
        var t = new Texture(width, height);
        // Gives neighbouring pixels different colours, so a flipped or shifted image is noticed.
        // The cast wraps for wide pictures: at x = 15, 600 becomes 88.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 30), 200, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// One triangle with a UV and a colour for each vertex. The z of 0.5 and the alpha of 128 make
    /// a dropped third coordinate or alpha channel show.
    /// </summary>
    public static Mesh Mesh() => new()
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0.5f)],
        Uvs = [new(0, 0), new(1, 0), new(1, 1)],
        Colors = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 128)],
        Triangles = [0, 1, 2],
    };

    /// <summary>
    /// Needs the font in the fonts folder beside the test binaries; ReadAllBytes throws if it is
    /// missing.
    /// </summary>
    public static byte[] FontBytes() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf"));

    /// <summary>A detached tree whose component refers to the assets above by key.</summary>
    public static SceneObject Tree(World world, AssetTable assets)
    {
        // The table must already hold the mesh, material, sprite and clip, since they are fetched
        // by key here. Detached objects keep the tree out of the running world.
        var root = SceneObject.CreateDetached(world, "Piece");
        root.Tag = "PiezaPuzzle";
        var holder = root.AddComponent<MeshHolder>();
        holder.Mesh = assets.Get<Mesh>(MeshKey);
        root.AddComponent<MeshRenderer>().SharedMaterial = assets.Get<Material>(MaterialKey);
        var shadow = SceneObject.CreateDetached(world, "Sombra");
        shadow.Transform.SetParent(root.Transform, keepWorld: false);
        shadow.Transform.LocalPosition = new Vector3(0.1f, -0.1f, 0.01f);
        shadow.AddComponent<SpriteRenderer>().Sprite = assets.Get<Sprite>(SpriteKey);
        var sound = SceneObject.CreateDetached(world, "Sound");
        sound.Transform.SetParent(root.Transform, keepWorld: false);
        sound.AddComponent<AudioSource>().Clip = assets.Get<AudioClip>(ClipKey);
        return root;
    }

    /// <summary>The keyed assets, the bundle writer holding all of them, and the template's text.</summary>
    public static (AssetTable Assets, BundleWriter Writer, string TemplateText, string SceneText) Build(World world)
    {
        var assets = new AssetTable();
        var png = assets.Add(PngKey, Picture(5, 4));
        var jpg = assets.Add(JpgKey, Picture(16, 8));
        // The rectangle lies inside the 5 by 4 picture without covering it, and the pivot is off
        // centre, so mixed-up or default values would show.
        var sprite = assets.Add(SpriteKey, new Sprite(png, new Rect(1, 1, 3, 2), new Vector2(0.5f, 0.25f), 50f));
        var mesh = assets.Add(MeshKey, Mesh());
        // Uses the JPEG picture as main texture and the PNG one as "_Mask" below, so the material
        // depends on two textures that must be told apart.
        var material = assets.Add(MaterialKey, new Material(new Shader("Puzzle/Piece")) { MainTexture = jpg, Color = new Color(1, 0.5f, 0.25f, 1), RenderQueue = 2100, BlendMode = RenderBlendMode.Additive });
        material.SetFloat("_Glow", 0.75f);
        material.SetColor("_Edge", new Color(0, 1, 0, 1));
        material.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        material.SetTexture("_Mask", png);
        material.EnableKeyword("SHADOWS");
        var clip = assets.Add(ClipKey, AudioClip.FromSamples("click", [0f, 0.5f, -0.5f, 0.25f], 1, 8000));
        var font = FontFace.FromBytes("Main", FontBytes(), out _);
        assets.Add(FontKey, font);

        var tree = Tree(world, assets);
        var templateText = TemplateText.WriteTemplate(tree);
        // A second tree of the same shape, renamed so that the scene's root differs from the
        // template's.
        var sceneRoot = Tree(world, assets);
        sceneRoot.Name = "LevelRoot";
        var sceneText = TemplateText.WriteScene("Level", [sceneRoot]);

        // Two bundle names, one depending on the other, are enough to show that the manifest is
        // carried along.
        var manifest = new BundleManifest();
        manifest.Add("ui^prefabs^board.kb", ["textures.kb"]);
        manifest.Add("textures.kb");

        // PNG keeps pixels exactly, so a test may compare them; JPEG is lossy, so only the size of
        // that picture can be relied on.
        var writer = new BundleWriter()
            .AddTemplateText(TemplateKey, templateText)
            .AddSceneText(SceneKey, sceneText)
            .AddTexture(PngKey, png, ImageFormat.Png)
            .AddTexture(JpgKey, jpg, ImageFormat.Jpg)
            .AddSprite(SpriteKey, sprite)
            .AddMesh(MeshKey, mesh)
            .AddMaterial(MaterialKey, material)
            .AddAudioClip(ClipKey, clip)
            .AddText(TextKey, "level 1\nlevel 2 ✓")
            .AddBytes(BytesKey, [0, 1, 2, 255])
            .AddFont(FontKey, font)
            .AddManifest(manifest);
        return (assets, writer, templateText, sceneText);
    }
}
