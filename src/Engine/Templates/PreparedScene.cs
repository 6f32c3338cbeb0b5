using System.Text.Json;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Templates;

/// <summary>
/// A scene document read ahead (<see cref="TemplateText.PrepareScene"/>): its trees are built and
/// every field that cannot hold an asset is filled; the rest waits for <see cref="Finish"/>.
/// </summary>
public sealed class PreparedScene : IDisposable
{
    private JsonDocument? _doc;
    private readonly List<SceneObject> _roots;
    private readonly Action<IAssetResolver?> _finish;

    private readonly IReadOnlyDictionary<string, Type> _types;

    internal PreparedScene(JsonDocument doc, List<SceneObject> roots, Action<IAssetResolver?> finish, IReadOnlyDictionary<string, Type> types)
    {
        _doc = doc;
        _roots = roots;
        _finish = finish;
        _types = types;
    }

    /// <summary>
    /// True when every type name of the document still resolves to the type it was read with (a code
    /// module loaded or let go since could change what a name means).
    /// </summary>
    public bool TypesStillResolve(ComponentTypeRegistry registry)
    {
        foreach (var (name, type) in _types)
        {
            if (registry.Resolve(name) != type)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Fills the fields that hold assets, taking them through <paramref name="assets"/> as a direct
    /// read would, and gives the roots as detached trees, in order. Once only.
    /// </summary>
    /// <exception cref="TemplateFormatException">A field that holds an asset cannot be read.</exception>
    public List<SceneObject> Finish(IAssetResolver? assets)
    {
        if (_doc is null)
            throw new InvalidOperationException("The prepared scene was finished or let go already.");
        try
        {
            _finish(assets);
            return _roots;
        }
        finally
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        _doc?.Dispose();
        _doc = null;
    }
}
