namespace Engine.Assets;

/// <summary>Finds an asset by its key when a template or scene is read from text.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of type <paramref name="type"/> under <paramref name="key"/>, or null when there is none.</summary>
    Asset? Resolve(string key, Type type);
}
