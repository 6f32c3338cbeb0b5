/*
 * Drives components through their hooks, keeping the state in flags on each Component. Additions,
 * activation changes and parent changes lead to Create and then Refresh, which compares the wanted
 * state with IsSwitchedOn and queues the first-frame hook. RunFirstFrameHooks works through that
 * queue and sets IsStarted, which RunFrameHooks requires. Hooks can change the hierarchy while
 * they run, so the tree walks that call them use copies. An exception from a hook is reported to
 * the world's console and the pass goes on.
 */
using System.Collections.Concurrent;

namespace Engine.Objects;

/// <summary>
/// Runs the component hooks of one world: creation, enable and disable as objects and behaviours
/// switch on and off, the first-frame and every-frame passes, and destruction.
/// </summary>
internal sealed class ComponentLifecycle(World world)
{
    private static readonly ConcurrentDictionary<Type, bool> HasFrameHook = new();

    private readonly List<Component> _frameHooks = [];
    private List<Component> _firstFramePending = [];
    private List<Component> _firstFrameSwap = [];
    /// <summary>
    /// Set by both DestroyNow methods; RunFrameHooks removes the dead entries after its loop, so
    /// indexes do not shift during it.
    /// </summary>
    private bool _frameHooksHaveDead;

    /// <summary>
    /// On an object that is inactive or outside a scene nothing runs yet; Activate creates the
    /// component later.
    /// </summary>
    public void ComponentAdded(Component c)
    {
        var obj = c.OwnerOrNull!;
        if (obj.IsInScene && obj.ActiveInHierarchy)
        {
            Create(c);
            Refresh(c);
        }
    }

    public void HierarchyActivationChanged(SceneObject obj)
    {
        if (!obj.IsInScene)
            return;
        if (obj.ActiveInHierarchy)
            Activate(obj);
        else
            Deactivate(obj);
    }

    /// <summary>
    /// The caller passes the state from before the move, because the object only shows the new one.
    /// A move between two active places runs no hooks.
    /// </summary>
    public void ParentChanged(SceneObject obj, bool wasInScene, bool wasActive)
    {
        var was = wasInScene && wasActive;
        var now = obj.IsInScene && obj.ActiveInHierarchy;
        if (!was && now)
            Activate(obj);
        else if (was && !now)
            Deactivate(obj);
    }

    /// <summary>Turns the component on or off to match its object and its own enabled flag.</summary>
    public void Refresh(Component c)
    {
        if (c is Transform)
            return;
        var obj = c.OwnerOrNull;
        // Requiring IsCreated keeps the enable hook from running ahead of the creation hook;
        // callers of Create follow it with Refresh to catch up.
        var want = !c.IsDestroyed && c.IsCreated && obj is not null && obj.IsAlive && obj.IsInScene && obj.ActiveInHierarchy && c.SelfEnabled;
        if (want == c.IsSwitchedOn)
            return;
        // Set before the hook runs, so a Refresh caused by the hook itself sees the new state and
        // does not repeat it.
        c.IsSwitchedOn = want;
        if (want)
        {
            if (!c.IsStarted && !c.AwaitingFirstFrame)
            {
                c.AwaitingFirstFrame = true;
                _firstFramePending.Add(c);
            }
            Hook(c, static x => x.RunEnable(), "enable");
        }
        else
            Hook(c, static x => x.RunDisable(), "disable");
    }

    public void RunFirstFrameHooks()
    {
        if (_firstFramePending.Count == 0)
            return;
        (_firstFramePending, _firstFrameSwap) = (_firstFrameSwap, _firstFramePending);
        // Components switched on by the hooks below are added to this list and wait for the next
        // call, while the list being walked stays unchanged.
        _firstFramePending.Clear();
        foreach (var c in _firstFrameSwap)
        {
            if (c.IsDestroyed || c.IsStarted)
            {
                c.AwaitingFirstFrame = false;
                continue;
            }
            if (!c.IsSwitchedOn)
            {
                // Switched off while waiting: it stays queued with AwaitingFirstFrame still set,
                // so Refresh does not queue it twice.
                _firstFramePending.Add(c);
                continue;
            }
            c.IsStarted = true;
            c.AwaitingFirstFrame = false;
            Hook(c, static x => x.RunFirstFrame(), "first frame");
        }
        _firstFrameSwap.Clear();
    }

    public void RunFrameHooks()
    {
        // Fixing the count leaves components created during this pass for the next one.
        var count = _frameHooks.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameHooks[i];
            if (!c.IsSwitchedOn || !c.IsStarted)
                continue;
            try
            {
                c.RunFrame();
            }
            catch (Exception e)
            {
                world.Console.Exception(e, $"Every-frame hook of {c}");
            }
        }
        if (_frameHooksHaveDead)
        {
            _frameHooks.RemoveAll(static c => c.IsDestroyed);
            _frameHooksHaveDead = false;
        }
    }

    public void Broadcast(Action<Component> hook, string name)
    {
        foreach (var scene in world.Scenes.LiveScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var obj in root.Walk(includeInactive: false).ToArray())
                {
                    foreach (var c in obj.Components.ToArray())
                    {
                        // Tested just before the call, since an earlier hook in this broadcast may
                        // have switched the component off.
                        if (c.IsSwitchedOn)
                            Hook(c, hook, name);
                    }
                }
            }
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive)
            return;
        // One fixed list serves the three passes: disable hooks across the subtree, then destroy
        // hooks, then marking. Hooks can therefore still reach the other objects of the subtree.
        var subtree = obj.Walk(includeInactive: true).ToList();
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsSwitchedOn)
                {
                    c.IsSwitchedOn = false;
                    Hook(c, static x => x.RunDisable(), "disable");
                }
            }
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                // Components that were never created, such as those on an object that was never
                // active, get no destroy hook.
                if (c.IsCreated && c is not Transform)
                    Hook(c, static x => x.RunDestroy(), "destroy");
            }
        }
        obj.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            world.Routines.StopAllOf(o);
            foreach (var c in o.Components)
            {
                world.DelayedCalls.CancelAll(c);
                c.IsDestroyed = true;
            }
            o.MarkDestroyed();
        }
        _frameHooksHaveDead = true;
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
            throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object instead.");
        if (c.IsSwitchedOn)
        {
            c.IsSwitchedOn = false;
            Hook(c, static x => x.RunDisable(), "disable");
        }
        if (c.IsCreated)
            Hook(c, static x => x.RunDestroy(), "destroy");
        world.Routines.StopAll(c);
        world.DelayedCalls.CancelAll(c);
        // Marked only after the hooks, because SceneObject and the members built on it throw once
        // this is set.
        c.IsDestroyed = true;
        c.OwnerOrNull?.RemoveComponent(c);
        _frameHooksHaveDead = true;
    }

    private void Activate(SceneObject obj)
    {
        foreach (var o in obj.Walk(includeInactive: false).ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                // An earlier hook in this walk may have destroyed a component that the copy still
                // holds.
                if (c.IsDestroyed)
                    continue;
                Create(c);
                Refresh(c);
            }
        }
    }

    private void Deactivate(SceneObject obj)
    {
        // Includes inactive objects because obj may itself be inactive by now; Refresh ignores
        // components that are already off. Routines are stopped here since Refresh does not stop
        // them.
        foreach (var o in obj.Walk(includeInactive: true).ToArray())
        {
            foreach (var c in o.Components.ToArray())
                Refresh(c);
            world.Routines.StopAllOf(o);
        }
    }

    private void Create(Component c)
    {
        if (c.IsCreated)
            return;
        // Set before the hook, so an activation nested inside it cannot create the component
        // twice. A creation hook that throws still counts as run.
        c.IsCreated = true;
        // Only types that override OnFrame join the per-frame list. The reflection result is
        // cached by type and shared between worlds.
        if (HasFrameHook.GetOrAdd(c.GetType(), static t =>
                t.GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(Component)))
            _frameHooks.Add(c);
        Hook(c, static x => x.RunCreate(), "creation");
    }

    private void Hook(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            world.Console.Exception(e, $"{char.ToUpperInvariant(name[0])}{name[1..]} hook of {c} failed");
        }
    }
}
