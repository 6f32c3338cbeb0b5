namespace Engine.Assets;

/// <summary>A scene in its text form, as a bundle holds it; the scene manager loads it by name.</summary>
public sealed class SceneDocument(string text) : Asset
{
    public string Text { get; } = text;
}
