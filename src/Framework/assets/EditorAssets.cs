using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace GRELK;

/// <summary>
/// Editor mode's source folder: the content build's unpacked output, one file per asset below
/// "Assets/ResData/". Files are read by their extension; references by key inside templates are
/// looked up in the same folder.
/// </summary>
public static class EditorAssets
{
    private static string? _root;

    static EditorAssets() => CoreWorld.Changed += static () => _root = null;

    /// <summary>The folder that holds "Assets/ResData/"; the application folder unless set.</summary>
    public static string Root
    {
        get => _root ?? CoreWorld.Current?.Platform.ApplicationPath ?? AppContext.BaseDirectory;
        set => _root = value;
    }

    /// <summary>The asset in <paramref name="file"/> as <paramref name="type"/>, or null with an error line.</summary>
    public static object? Read(string file, Type type)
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
        var asset = Build(file, bytes, out var error);
        if (asset is null)
        {
            Util.LogError("Editor asset '" + file + "' cannot be read: " + error);
            return null;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    public static Shader? FindShader(string name) => new(name);

    private static Asset? Build(string file, byte[] bytes, out string? error)
    {
        error = null;
        var name = Path.GetFileNameWithoutExtension(file);
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".prefab":
                try
                {
                    return new ObjectTemplate(TemplateText.ReadTemplate(CoreWorld.Required, System.Text.Encoding.UTF8.GetString(bytes)));
                }
                catch (TemplateFormatException e)
                {
                    error = e.Message;
                    return null;
                }
            case ".png" or ".jpg":
                var decoded = Texture.Decode(bytes);
                error = decoded.Error;
                return decoded.Texture;
            case ".mp3" or ".wav" or ".ogg":
                return AudioClip.FromBytes(name, bytes, out error);
            case ".fontsettings" or ".ttf":
                return FontFace.FromBytes(name, bytes, out error);
            default:
                return new DataAsset(bytes) { Name = name };
        }
    }
}
