using System.Collections;
using Engine.Routines;

namespace Engine.Objects;

/// <summary>
/// A part of a scene object. Hooks run only while the object is in a loaded scene (not while it
/// sits in a template): creation once, enable/disable as it turns on and off, the first-frame hook
/// on the frame after it is first on, then the every-frame hook on every frame it is on.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    internal bool IsCreated;
    internal bool IsSwitchedOn;
    internal bool IsStarted;
    internal bool AwaitingFirstFrame;
    internal bool IsDestroyed;
    internal bool DestroyPending;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>The object this component is part of.</summary>
    public SceneObject SceneObject => IsDestroyed || _owner is null ? throw Missing() : _owner;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    /// <summary>True while the hooks consider this component switched on.</summary>
    public bool IsActiveAndEnabled => IsSwitchedOn;

    internal SceneObject? OwnerOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Throws the missing-target error when the component is gone.</summary>
    public void EnsureAlive()
    {
        if (IsDestroyed)
            throw Missing();
    }

    private MissingTargetException Missing() =>
        new($"The {GetType().Name} has been destroyed but is still being used.");

    /// <summary>Whether hooks treat the component as switched on by itself (behaviours can be off).</summary>
    internal virtual bool SelfEnabled => true;

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    // The hooks are protected so every assembly overrides them the same way; the engine calls them through these.
    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunFrame() => OnFrame();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void RunApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void RunApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
            World.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (!IsDestroyed && _owner is not null)
            World.Routines.StopAll(this);
    }

    /// <summary>Calls the operation named <paramref name="operation"/> after <paramref name="seconds"/> of game time.</summary>
    public void CallLater(string operation, float seconds) => World.DelayedCalls.Schedule(this, operation, seconds, -1f);

    /// <summary>Calls the operation after <paramref name="seconds"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string operation, float seconds, float interval) =>
        World.DelayedCalls.Schedule(this, operation, seconds, Math.Max(interval, 0.00001f));

    public bool IsCallPending(string operation) => World.DelayedCalls.IsPending(this, operation);

    public bool IsCallPending() => World.DelayedCalls.IsPending(this, null);

    public void CancelCall(string operation) => World.DelayedCalls.Cancel(this, operation);

    public void CancelCall() => World.DelayedCalls.Cancel(this, null);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
