/*
 * Turns "atlas:sprite" text into sprites through tables that are loaded on first use. GetSprite
 * splits the text and asks GetSprite2 for the English table, then for the plain one if the caller
 * allows it. GetSprite2 answers from the shared table cache and calls LoadAtlas only for an atlas
 * with no table yet. The singleton, with its tables and materials, lasts until the world changes
 * or the cache is cleared.
 */
using Engine.Rendering;
using Engine.Templates;

namespace GRELK;

/// <summary>
/// Finds sprites by "atlas:sprite" names, the English copy of an atlas first, keeping one sprite
/// table per atlas; also holds the grey interface material and the render-texture material.
/// </summary>
public sealed class AtlasSpriteManager
{
    public const string PATH_UI_GREY = "Shaders/UI/UIGrey";
    public const int LOCALIZE_ATLAS_COUNT = 10;
    public const string PATH_RT_MATERIAL = "Material/RTMaterial";

    private const string Language = "English";

    private static AtlasSpriteManager? _instance;

    private Material? m_UIGrey;
    private Material? m_RTMaterial;
    private readonly Dictionary<string, Dictionary<string, Sprite>> m_AtlasSprites = new(StringComparer.Ordinal);
    private readonly Sprite? m_Default = null;

    /// <summary>
    /// Dropping the instance on a world change keeps tables and materials loaded for one world from
    /// being served in the next.
    /// </summary>
    static AtlasSpriteManager() => CoreWorld.Changed += static () => _instance = null;

    private AtlasSpriteManager()
    {
    }

    public static AtlasSpriteManager Instance => _instance ??= new AtlasSpriteManager();

    /// <summary>Atlases with a sprite table now.</summary>
    public int CachedAtlasCount => m_AtlasSprites.Count;

    public Material UIGrey => m_UIGrey ??= new Material(CoreEntry.gResLoader.LoadShader("UI/Grey"));

    public Material? RTMaterial
    {
        get
        {
            // A failed load leaves the field null, so the next read tries again and logs again.
            if (m_RTMaterial is null)
            {
                m_RTMaterial = CoreEntry.gResLoader.Load(PATH_RT_MATERIAL, typeof(Material)) as Material;
                if (m_RTMaterial is null)
                    LogMgr.VelmoError("no material at path :" + PATH_RT_MATERIAL);
            }
            return m_RTMaterial;
        }
    }

    /// <summary>The sprite "atlas:sprite", looked up in the English atlas first; <paramref name="language"/> is not consulted.</summary>
    public Sprite? GetSprite(string path, bool bLocalize, string? language = null)
    {
        // Parts after the second are ignored: "a:b:c" means sprite b of atlas a.
        var parts = path.Split(':');
        if (parts.Length < 2)
        {
            LogMgr.WarningLog("1.Can not found sprite in path({0}).", [path]);
            return m_Default;
        }
        var atlas = parts[0];
        var name = parts[1];
        // "Common:ok" is first sought as "ok" in "English/Common"; passing false keeps a miss
        // there from logging a warning.
        if (GetSprite2(Language + "/" + atlas, name, false) is { } localized)
            return localized;
        // With bLocalize set, a missing English sprite ends the search in null, without trying the
        // plain atlas.
        if (bLocalize)
        {
            Util.LogError("未找到多语言资源 prefab：" + Language + "  name:" + name);
            return null;
        }
        return GetSprite2(atlas, name, true);
    }

    /// <summary>
    /// The key is the atlas name as cached, so removing "Common" leaves "English/Common" in place.
    /// </summary>
    public void RemoveCache(string prefab)
    {
        if (m_AtlasSprites.Remove(prefab, out var table))
            table.Clear();
    }

    public void ClearCache()
    {
        foreach (var table in m_AtlasSprites.Values)
            table.Clear();
        m_AtlasSprites.Clear();
    }

    internal Sprite? GetSprite2(string prefab, string name, bool bReturnDefault)
    {
        if (!m_AtlasSprites.TryGetValue(prefab, out var table))
        {
            table = LoadAtlas(prefab);
            // A failed load is not stored, so the next lookup asks the loader again.
            if (table is null)
                return null;
            m_AtlasSprites[prefab] = table;
        }
        if (table.TryGetValue(name, out var sprite))
            return sprite;
        if (!bReturnDefault)
            return null;
        LogMgr.WarningLog("2.Can not found sprite({0}) in atlas({1}).", [name, prefab]);
        return m_Default;
    }

    internal static Dictionary<string, Sprite>? LoadAtlas(string prefab)
    {
        if (CoreEntry.gResLoader.Load("UI/Atlas/" + prefab, typeof(ObjectTemplate)) is not ObjectTemplate template)
            return null;
        if (template.Root.GetComponent<AtlasHolder>() is not { } holder)
        {
            LogMgr.WarningLog("The prefab has not component of 'AtlasHolder'. path:{0}", [prefab]);
            return null;
        }
        // GetSprites builds a new map, so clearing a cached table leaves the holder's own list
        // intact.
        return holder.GetSprites();
    }
}
