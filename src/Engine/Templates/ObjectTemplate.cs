using Engine.Assets;
using Engine.Objects;
using Engine.Work;

namespace Engine.Templates;

/// <summary>
/// An object template: a dormant object tree that copies are made from. The original belongs to
/// no scene, so its hooks never run; each copy comes to life in the scene it is put in.
/// A template taken for a scene may be read only when first used: a scene that holds every board
/// and opens one does not build the others. Such a template may also be read ahead on a worker
/// (<see cref="ReadAhead"/>); a use on the frame thread meanwhile waits for that read to end.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private SceneObject? _root;
    private Func<SceneObject?>? _read;
    // Held while the tree is read; the reader's own gate, so a read and the takes it makes never wait on each other.
    private readonly Lock? _gate;
    private volatile bool _waiting;

    public ObjectTemplate(SceneObject root)
    {
        if (root.Scene is not null)
            throw new ArgumentException($"'{root.Name}' is in a scene; a template keeps a detached original (make it with SceneObject.CreateDetached or Templates.Capture).", nameof(root));
        _root = root;
        Name = root.Name;
    }

    /// <summary>A template whose tree is made by <paramref name="read"/> on first use; a null from it (with an error line) leaves the template unreadable.</summary>
    internal ObjectTemplate(string name, Func<SceneObject?> read, Lock gate)
    {
        Name = name;
        _read = read;
        _gate = gate;
        _waiting = true;
    }

    /// <summary>True while the tree waits to be read.</summary>
    public bool IsDeferred => _waiting;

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
        if (!_waiting)
            return;
        lock (_gate!)
        {
            if (_read is not { } read)
                return;
            try
            {
                _root = read();
            }
            finally
            {
                _read = null;
                _waiting = false;
            }
        }
    }

    /// <summary>
    /// Reads a waiting tree on <paramref name="work"/>, so its first use on the frame thread finds it
    /// built; a template already read gives a finished task. A read that fails leaves the template
    /// unreadable with its error line, as reading it at first use would.
    /// </summary>
    public Task ReadAhead(IWorkRunner work) => _waiting ? work.Run(() => { ReadNow(); return true; }) : Task.CompletedTask;

    /// <summary>Gives up a tree that was never read: it cannot be read once its bundle has let go of it.</summary>
    internal void Abandon()
    {
        if (!_waiting)
            return;
        lock (_gate!)
        {
            _read = null;
            _waiting = false;
        }
    }
}
