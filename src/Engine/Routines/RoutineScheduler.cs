/*
 * Drives iterator-based routines from one shared list, which two passes walk: RunFrame and
 * RunEndOfFrame. Start appends a routine and runs its first step at once; afterwards a pass picks
 * it when its stored wait is over, and Advance runs it to its next yield, where SetWait records
 * what to wait for. Stopping or failing only marks a routine as done, and the sweep closing each
 * pass removes it, so routine code may start or stop others while a pass is under way.
 */
using System.Collections;
using Engine.Objects;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>
/// Resumes routines. Each frame a routine waiting for the next frame, for time, for a condition or
/// for another operation moves on when its wait is over; end-of-frame waits resume in their own
/// pass. A routine that throws is logged and ends; its owner and other routines carry on.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _endOfFrame = [];

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Still counts routines that have ended since the last sweep.
    /// </summary>
    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        owner.EnsureAlive();
        var routine = new Routine(owner, body);
        if (!owner.OwnerOrNull!.ActiveInHierarchy)
        {
            _world.Console.Warning($"Routine cannot start on '{owner.OwnerOrNull.Name}' because the object is inactive.");
            routine.IsDone = true;
            return routine;
        }
        _running.Add(routine);
        // The first step runs inside this call, so the routine may already be done when the caller
        // receives it.
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsDone = true;
        routine.Wait = null;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
        {
            if (r.Owner == owner)
                Stop(r);
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _running)
        {
            if (r.Owner.OwnerOrNull == obj || r.Owner.IsDestroyed)
                Stop(r);
        }
    }

    /// <summary>Resumes every routine whose wait is over; end-of-frame waits are left for <see cref="RunEndOfFrame"/>.</summary>
    internal void RunFrame()
    {
        // Routines started during the pass land beyond this count; they have already taken their
        // first step and must not take a second one in the same frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || r.Wait is WaitEndOfFrame || !Ready(r))
                continue;
            Advance(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    internal void RunEndOfFrame()
    {
        // Collected first because a resumed routine may start another, and adding to _running
        // would break a foreach over it.
        _endOfFrame.Clear();
        foreach (var r in _running)
        {
            if (!r.IsDone && r.Wait is WaitEndOfFrame)
                _endOfFrame.Add(r);
        }
        foreach (var r in _endOfFrame)
        {
            if (!r.IsDone)
                Advance(r);
        }
        _running.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitSeconds:
                return _world.Time.Time + GameTime.WaitTolerance >= r.WaitUntilTime;
            case WaitRealSeconds:
                return _world.Time.RealTimeSinceStartup + GameTime.WaitTolerance >= r.WaitUntilTime;
            case WaitUntil until:
                return Evaluate(r, until.Condition, true);
            case WaitWhile whileWait:
                return Evaluate(r, whileWait.Condition, false);
            case IPendingOperation op:
                return op.IsDone;
            default:
                // An unrecognised yielded value acts like null: the routine resumes in the next
                // RunFrame.
                return true;
        }
    }

    private bool Evaluate(Routine r, Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception e)
        {
            Fail(r, e);
            // The routine has just been ended, so false keeps RunFrame from advancing it.
            return false;
        }
    }

    private void Advance(Routine r)
    {
        // An inactive owner ends the routine for good rather than pausing it.
        if (r.Owner.IsDestroyed || r.Owner.OwnerOrNull is not { ActiveInHierarchy: true })
        {
            Stop(r);
            return;
        }
        while (r.Frames.Count > 0)
        {
            var frame = r.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            if (r.IsDone)
                return; // stopped from inside its own step
            if (!moved)
            {
                // The finished iterator's parent continues in the same call, without losing a
                // frame.
                r.Frames.Pop();
                continue;
            }
            var yielded = frame.Current;
            if (yielded is IEnumerator nested)
            {
                // A nested iterator starts immediately; its parent stays beneath it on the stack
                // until it ends.
                r.Frames.Push(nested);
                continue;
            }
            SetWait(r, yielded);
            return;
        }
        r.IsDone = true;
    }

    private void SetWait(Routine r, object? yielded)
    {
        r.Wait = yielded;
        switch (yielded)
        {
            case WaitSeconds s:
                // The deadline is fixed at the yield: 2 seconds yielded at time 10 gives 12, which
                // Ready compares with the clock.
                r.WaitUntilTime = _world.Time.Time + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.WaitUntilTime = _world.Time.RealTimeSinceStartup + s.Seconds;
                break;
        }
    }

    private void Fail(Routine r, Exception e)
    {
        r.Failed = true;
        // Being done also releases any routine waiting on this one, so a waiter has to check
        // Failed to notice the error.
        r.IsDone = true;
        _world.Console.Exception(e, $"Routine of {r.Owner} failed");
    }
}
