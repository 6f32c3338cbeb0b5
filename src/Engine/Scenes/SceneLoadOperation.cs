using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scene load that completes at the start of a later frame; routines can wait on it. With
/// <see cref="ActivationAllowed"/> cleared the scene is read but not put in place: progress
/// stays at 0.9 until the flag is set again.
/// </summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string name, bool additive)
    {
        SceneName = name;
        Additive = additive;
    }

    public string SceneName { get; }

    public bool Additive { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : Prepared && Known ? ReadyProgress : 0f;

    /// <summary>The progress of a scene that is read and waits for its activation.</summary>
    public const float ReadyProgress = 0.9f;

    /// <summary>Whether the scene may be put in place as soon as it is read (true unless cleared).</summary>
    public bool ActivationAllowed { get; set; } = true;

    internal bool Prepared { get; set; }

    internal bool Known { get; set; }

    internal List<Objects.SceneObject>? PreparedRoots { get; set; }

    /// <summary>The loaded scene, or null when the name was unknown.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
