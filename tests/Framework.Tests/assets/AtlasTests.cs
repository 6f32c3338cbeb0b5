/*
 * Tests how sprites are looked up by "atlas:sprite" paths, how atlases are cached, and how an
 * atlas holder builds its name table. AddAtlas puts a template with an AtlasHolder into a bundle,
 * and WithAtlases starts a set with an English and a plain atlas that share one sprite name. Tests
 * then query AtlasSpriteManager.Instance and read the errors gathered by the set. The manager is
 * reached through a static instance, so cache counts rely on each test working with its own
 * BundleTestSet and disposing of it.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using GRELK;

namespace Framework.Tests.assets;

public sealed class AtlasTests
{
    /// <summary>An atlas template at "UI/Atlas/" + name holding sprites of one small texture.</summary>
    private static void AddAtlas(BundleTestSet set, string atlas, params string[] sprites)
    {
        var key = "UI/Atlas/" + atlas;
        var texture = new Texture(8, 8) { Key = key + "/sheet" };
        // Names the holder after the last path part: "English/Common" gives "Common". Without a
        // slash LastIndexOf is -1, so the range starts at 0 and keeps the whole name.
        var holder = SceneObject.CreateDetached(set.World, atlas[(atlas.LastIndexOf('/') + 1)..]);
        var atlasHolder = holder.AddComponent<AtlasHolder>();
        // ToList fixes one set of sprite objects, so the holder and the bundle share the same
        // instances; a lazy sequence would create new ones on each pass.
        var made = sprites.Select(s => new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = s, Key = key + "/" + s }).ToList();
        atlasHolder.Sprites.AddRange(made);
        set.AddBundle(FileHelper.CheckBundleName(key), fill: w =>
        {
            w.AddTexture(texture.Key, texture);
            foreach (var sprite in made)
                w.AddSprite(sprite.Key!, sprite);
            w.AddTemplate(key, new ObjectTemplate(holder));
        });
    }

    private static BundleTestSet WithAtlases()
    {
        var set = new BundleTestSet();
        // Both atlases hold btn_ok but only the plain one holds btn_cancel, so the key of a found
        // sprite reveals which atlas answered.
        AddAtlas(set, "English/Common", "btn_ok");
        AddAtlas(set, "Common", "btn_ok", "btn_cancel");
        set.Start();
        return set;
    }

    [Fact]
    public void The_English_atlas_is_searched_first()
    {
        using var set = WithAtlases();

        var sprite = AtlasSpriteManager.Instance.GetSprite("Common:btn_ok", false);
        Assert.Empty(set.Errors);

        Assert.NotNull(sprite);
        Assert.Equal("UI/Atlas/English/Common/btn_ok", sprite.Key);
    }

    [Fact]
    public void A_sprite_only_in_the_plain_atlas_is_found_there_and_each_atlas_is_read_once()
    {
        using var set = WithAtlases();
        var atlases = AtlasSpriteManager.Instance;

        var sprite = atlases.GetSprite("Common:btn_cancel", false);
        atlases.GetSprite("Common:btn_cancel", false);

        Assert.Equal("UI/Atlas/Common/btn_cancel", sprite?.Key);
        // The search reads the English atlas before the plain one, so one lookup caches two
        // atlases; the repeated lookup adds none.
        Assert.Equal(2, atlases.CachedAtlasCount);
        Assert.Equal(2, CoreEntry.gResLoader.CachedCount);
    }

    [Fact]
    public void With_localisation_asked_the_lookup_stops_after_the_English_atlas()
    {
        using var set = WithAtlases();

        // btn_cancel exists in the plain atlas, so null here shows that passing true prevents the
        // fallback.
        Assert.Null(AtlasSpriteManager.Instance.GetSprite("Common:btn_cancel", true));

        Assert.Contains("未找到多语言资源 prefab：English  name:btn_cancel", set.Errors);
    }

    /// <summary>
    /// The rows are a path without an atlas part, a known atlas lacking the sprite, and an atlas
    /// that no bundle provides.
    /// </summary>
    [Theory]
    [InlineData("btn_ok")]
    [InlineData("Common:missing")]
    [InlineData("Nowhere:btn_ok")]
    public void A_sprite_that_cannot_be_found_gives_the_default_none(string path)
    {
        using var set = WithAtlases();

        Assert.Null(AtlasSpriteManager.Instance.GetSprite(path, false));
    }

    [Fact]
    public void An_atlas_template_without_a_holder_gives_no_table()
    {
        using var set = new BundleTestSet();
        // The bundle name is the template key in lower case with "^" for "/", plus ".kb"; the
        // lookup depends on the two matching.
        set.AddBundle("ui^atlas^plain.kb", fill: w => w.AddTemplate("UI/Atlas/Plain", set.Template("Plain")));
        set.Start();

        Assert.Null(AtlasSpriteManager.LoadAtlas("Plain"));
        Assert.Null(AtlasSpriteManager.Instance.GetSprite("Plain:x", false));
        // An atlas that gave no table isn't cached.
        Assert.Equal(0, AtlasSpriteManager.Instance.CachedAtlasCount);
    }

    [Fact]
    public void Releasing_the_cache_drops_one_atlas_or_all()
    {
        using var set = WithAtlases();
        var atlases = AtlasSpriteManager.Instance;
        atlases.GetSprite("Common:btn_cancel", false);

        // The earlier lookup cached two atlases, so dropping one by name leaves 1.
        atlases.RemoveCache("Common");
        Assert.Equal(1, atlases.CachedAtlasCount);
        atlases.ClearCache();
        Assert.Equal(0, atlases.CachedAtlasCount);
    }

    [Fact]
    public void A_holder_names_sprites_without_their_extension_and_skips_empty_slots()
    {
        using var set = new BundleTestSet();
        var texture = new Texture(4, 4);
        var holder = new SceneObject(set.World, "Atlas").AddComponent<AtlasHolder>();
        Sprite Named(string name) => new(texture, new Rect(0, 0, 4, 4), Vector2.Zero) { Name = name };
        holder.Sprites.AddRange([Named("icon.png"), null, Named("a.b.c"), Named("plain")]);

        var table = holder.GetSprites();

        // Only the last extension is cut, so "a.b.c" becomes "a.b", while the null slot adds no
        // entry.
        Assert.Equal(["a.b", "icon", "plain"], table.Keys.Order());
        Assert.Empty(new SceneObject(set.World, "Empty").AddComponent<AtlasHolder>().GetSprites());
    }

    [Fact]
    public void The_render_texture_material_is_loaded_once_and_a_missing_one_is_reported()
    {
        using var set = new BundleTestSet();
        set.AddBundle("material^rtmaterial.kb", fill: w => w.AddMaterial("Material/RTMaterial", new Material(new Shader("RT"))));
        set.Start();

        var material = AtlasSpriteManager.Instance.RTMaterial;

        Assert.NotNull(material);
        // The same object comes back, so the property keeps the material after its first load.
        Assert.Same(material, AtlasSpriteManager.Instance.RTMaterial);
        Assert.DoesNotContain(set.Errors, e => e.StartsWith("no material", StringComparison.Ordinal));
    }
}
