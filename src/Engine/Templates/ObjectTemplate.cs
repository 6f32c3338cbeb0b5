using Engine.Assets;
using Engine.Objects;

namespace Engine.Templates;

/// <summary>
/// An object template: a dormant object tree that copies are made from. The original belongs to
/// no scene, so its hooks never run; each copy comes to life in the scene it is put in.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(SceneObject root)
    {
        if (root.Scene is not null)
            throw new ArgumentException($"'{root.Name}' is in a scene; a template keeps a detached original (make it with SceneObject.CreateDetached or Templates.Capture).", nameof(root));
        Root = root;
        Name = root.Name;
    }

    public SceneObject Root { get; }
}
