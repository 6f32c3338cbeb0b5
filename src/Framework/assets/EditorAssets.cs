using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace GRELK;

/// <summary>
/// Editor mode's source folder: the content build's unpacked output, one file per asset at
/// "Assets/ResData/" + its key + an extension telling what it is, holding the same bytes a bundle
/// entry would. Keys a template or scene refers to are found in the same folder; each file is read
/// once per world.
/// </summary>
public static class EditorAssets
{
    private static readonly Dictionary<string, Asset?> Read_ = new(StringComparer.Ordinal);
    private static readonly Resolver Keys = new();
    private static string? _root;

    static EditorAssets() => CoreWorld.Changed += static () =>
    {
        _root = null;
        Read_.Clear();
    };

    /// <summary>The folder that holds "Assets/ResData/"; the application folder unless set.</summary>
    public static string Root
    {
        get => _root ?? CoreWorld.Current?.Platform.ApplicationPath ?? AppContext.BaseDirectory;
        set
        {
            _root = value;
            Read_.Clear();
        }
    }

    /// <summary>The source folder itself.</summary>
    public static string SourceFolder => Path.Combine(Root, "Assets", AppConst.ResDataDir);

    /// <summary>The asset in <paramref name="file"/> if it is a <paramref name="type"/>; null (with an error line when unreadable) otherwise.</summary>
    public static object? Read(string file, Type type)
    {
        var asset = ReadFile(Path.GetFullPath(file));
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>In editor mode shaders are the engine's own, found by name.</summary>
    public static Shader FindShader(string name) => new(name);

    /// <summary>Makes the scene "Scenes/" + name of the source folder loadable by name; false when there is none.</summary>
    public static bool RegisterScene(string sceneName)
    {
        var world = CoreWorld.Required;
        if (world.Scenes.IsRegistered(sceneName))
            return true;
        var file = Path.Combine(SourceFolder, "Scenes", sceneName + ".scene");
        if (!File.Exists(file))
            return false;
        world.Scenes.RegisterText(sceneName, File.ReadAllText(file), Keys);
        return true;
    }

    private static Asset? ReadFile(string file)
    {
        if (Read_.TryGetValue(file, out var known))
            return known;
        Read_[file] = null;
        var asset = Build(file);
        Read_[file] = asset;
        return asset;
    }

    private static Asset? Build(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("Editor asset '" + file + "' cannot be read: " + e.Message);
            return null;
        }
        var folder = Path.GetFullPath(SourceFolder);
        var key = file.StartsWith(folder, StringComparison.Ordinal) ? file[folder.Length..] : Path.GetFileName(file);
        key = Path.ChangeExtension(key, null).Replace('\\', '/');
        // The bytes are a bundle entry's: a one-entry bundle in memory reads them the same way.
        var bundle = CoreWorld.Required.Bundles.Open(new BundleWriter().Add(key, KindOf(Path.GetExtension(file)), bytes).ToArray(), file);
        if (bundle is null)
            return null;
        bundle.References = Keys;
        var asset = bundle.Take(key, typeof(Asset));
        bundle.Close(dropTaken: false);
        return asset;
    }

    private static BundleEntryKind KindOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".prefab" => BundleEntryKind.Template,
        ".scene" => BundleEntryKind.Scene,
        ".png" or ".jpg" => BundleEntryKind.Texture,
        ".sprite" => BundleEntryKind.Sprite,
        ".mesh" => BundleEntryKind.Mesh,
        ".mat" => BundleEntryKind.Material,
        ".wav" or ".ogg" or ".mp3" => BundleEntryKind.AudioClip,
        ".fontsettings" or ".ttf" => BundleEntryKind.Font,
        ".txt" or ".csv" or ".xml" or ".json" => BundleEntryKind.Text,
        _ => BundleEntryKind.Bytes,
    };

    private static string[] ExtensionsOf(Type type) => type switch
    {
        _ when type == typeof(ObjectTemplate) => [".prefab"],
        _ when type == typeof(Texture) => [".png", ".jpg"],
        _ when type == typeof(Sprite) => [".sprite"],
        _ when type == typeof(Mesh) => [".mesh"],
        _ when type == typeof(Material) => [".mat"],
        _ when type == typeof(AudioClip) => [".wav", ".ogg", ".mp3"],
        _ when type == typeof(FontFace) => [".fontsettings", ".ttf"],
        _ when type == typeof(DataAsset) => [".txt", ".bytes", ".csv", ".xml", ".json"],
        _ => [".prefab", ".png", ".jpg", ".sprite", ".mesh", ".mat", ".wav", ".ogg", ".mp3", ".fontsettings", ".txt", ".bytes"],
    };

    /// <summary>Finds a key in the source folder by the extensions its type is stored with.</summary>
    private sealed class Resolver : IAssetResolver
    {
        public Asset? Resolve(string key, Type type)
        {
            foreach (var extension in ExtensionsOf(type))
            {
                var file = Path.GetFullPath(Path.Combine(SourceFolder, key + extension));
                if (File.Exists(file) && ReadFile(file) is { } asset && type.IsInstanceOfType(asset))
                    return asset;
            }
            return null;
        }
    }
}
