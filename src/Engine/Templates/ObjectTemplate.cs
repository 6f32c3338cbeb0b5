using Engine.Assets;
using Engine.Objects;

namespace Engine.Templates;

/// <summary>
/// An object template: a dormant object tree that copies are made from. The original belongs to
/// no scene, so its hooks never run; each copy comes to life in the scene it is put in.
/// A template taken for a scene may be read only when first used: a scene that holds every board
/// and opens one does not build the others.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private SceneObject? _root;
    private Func<SceneObject?>? _read;

    public ObjectTemplate(SceneObject root)
    {
        if (root.Scene is not null)
            throw new ArgumentException($"'{root.Name}' is in a scene; a template keeps a detached original (make it with SceneObject.CreateDetached or Templates.Capture).", nameof(root));
        _root = root;
        Name = root.Name;
    }

    /// <summary>A template whose tree is made by <paramref name="read"/> on first use; a null from it (with an error line) leaves the template unreadable.</summary>
    internal ObjectTemplate(string name, Func<SceneObject?> read)
    {
        Name = name;
        _read = read;
    }

    /// <summary>True while the tree waits to be read.</summary>
    public bool IsDeferred => _read is not null;

    /// <summary>True when the tree is there, reading it now if it waits; false when its text could not be read.</summary>
    public bool IsReadable
    {
        get
        {
            ReadNow();
            return _root is not null;
        }
    }

    /// <summary>The dormant original, read now if it waits.</summary>
    /// <exception cref="InvalidOperationException">The template's text could not be read (an error line said why when it was tried).</exception>
    public SceneObject Root => IsReadable ? _root! : throw new InvalidOperationException($"The template '{Name}' could not be read.");

    /// <summary>Reads a waiting tree now (its bundle is about to close).</summary>
    internal void ReadNow()
    {
        if (_read is not { } read)
            return;
        _read = null;
        _root = read();
    }

    /// <summary>Gives up a tree that was never read: it cannot be read once its bundle has let go of it.</summary>
    internal void Abandon() => _read = null;
}
