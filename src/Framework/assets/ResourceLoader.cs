using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using VarnLib;

namespace GRELK;

/// <summary>
/// The one facade the rest of the system loads resources through: typed loads go to the load module,
/// object templates are kept by lower-cased path so each is loaded once, and copies of them can be
/// placed under a parent. Lives on "CoreRoot", reached through <see cref="CoreEntry.gResLoader"/>.
/// </summary>
public sealed class ResourceLoader : Behaviour
{
    private readonly Dictionary<string, ObjectTemplate?> m_prefabs = new(StringComparer.Ordinal);

    /// <summary>Templates cached now (null entries included).</summary>
    public int CachedCount => m_prefabs.Count;

    public ObjectTemplate? Load(string path) => LoadPrefabFromPool(path);

    public ObjectTemplate? LoadResource(string path) => LoadPrefabFromPool(path);

    public Asset? Load(string path, Type resType)
    {
        if (resType == typeof(ObjectTemplate))
            return LoadPrefabFromPool(path);
        if (resType == typeof(Material))
            return LoadMaterial(path);
        if (resType == typeof(AudioClip))
            return LoadAudioClip(path, LoadModule.AssetType.AudioMp3);
        return null;
    }

    /// <summary>A new copy of the cached template: under <paramref name="parent"/> keeping its world placement, reset to the parent's origin when asked.</summary>
    public SceneObject? ClonePre(string path, Transform? parent, bool reset, bool isActive)
    {
        if (LoadPrefabFromPool(path) is not { } template)
            return null;
        var copy = World.Instantiate(template, parent, keepWorld: true);
        if (reset)
        {
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        copy.SetActive(isActive);
        return copy;
    }

    /// <summary>Empties the template cache; outside editor mode the templates themselves are destroyed.</summary>
    public void ClearPrefabs()
    {
        if (!GameConst.isEditor)
        {
            foreach (var template in m_prefabs.Values)
            {
                // A template still waiting to be read has no tree to destroy.
                if (template is { IsDeferred: false, IsReadable: true })
                    World.DestroyNow(template.Root);
            }
        }
        m_prefabs.Clear();
    }

    public Asset? LoadAsset(string strPath) => LoadModule.Instance?.LoadResByPath(strPath, LoadModule.AssetType.Asset, false);

    public Asset? LoadConfig(string strPath) => LoadModule.Instance?.LoadResByPath(strPath, LoadModule.AssetType.Bytes, false);

    public DataAsset? LoadTextAsset(string strPath, LoadModule.AssetType assetType, bool bCheck) =>
        LoadModule.Instance?.LoadTextAsset(strPath, assetType, bCheck);

    public Material? LoadMaterial(string strPath) => LoadModule.Instance?.LoadMaterial(strPath);

    /// <summary>Editor mode: the engine's shader by name. Otherwise the bundle "shaders", "UI/Grey" asked as "UI-Grey".</summary>
    public Shader? LoadShader(string shaderName)
    {
        if (GameConst.isEditor)
            return EditorAssets.FindShader(shaderName);
        return LoadModule.Instance?.LoadShader(shaderName.Replace("/", "-", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal));
    }

    public AudioClip? LoadAudioClip(string strPath, LoadModule.AssetType type) => LoadModule.Instance?.LoadAudio(strPath, type);

    public AudioClip? LoadAudio(string path, LoadModule.AssetType resType) => LoadModule.Instance?.LoadAudio(path, resType);

    public FontFace? LoadFont(string strPath) => LoadModule.Instance?.LoadFont(strPath);

    public Texture? LoadTexture(string strPath) => LoadModule.Instance?.LoadTexture(strPath);

    public void LoadTextureAsync(string strPath, LoadedCallback? onLoaded) => LoadModule.Instance?.LoadTextureAsync(strPath, onLoaded);

    public void LoadTextureJpgAsync(string strPath, LoadedCallback? onLoaded) => LoadModule.Instance?.LoadTextureJpgAsync(strPath, onLoaded);

    public string getPersistentDataPath() => World.Platform.Platform switch
    {
        PlatformKind.WindowsEditor => World.Platform.DataPath + "/..",
        PlatformKind.Android or PlatformKind.IPhone => World.Platform.PersistentDataPath,
        _ => ".",
    };

    private ObjectTemplate? LoadPrefabFromPool(string path)
    {
        var key = path.ToLowerInvariant();
        if (m_prefabs.TryGetValue(key, out var cached) && cached is { Root.IsAlive: true })
            return cached;
        var loaded = LoadPrefab(path);
        m_prefabs[key] = loaded;
        return loaded is { Root.IsAlive: true } ? loaded : null;
    }

    private static ObjectTemplate? LoadPrefab(string path)
    {
        if (LoadModule.Instance is not { } module)
        {
            Util.LogError("LoadModule未初始化");
            return null;
        }
        return module.LoadPrefab(path);
    }
}
