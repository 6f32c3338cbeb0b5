/*
 * Keeps a list of pending calls with absolute due times in game time and invokes them by
 * reflection. Schedule adds entries, Cancel only marks them, and RunDue collects those that are
 * due, runs them in order of time and finally removes the marked ones. Invoked operations may
 * schedule or cancel calls themselves, which is why RunDue walks a separate list.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Objects;
using Engine.Timing;

namespace Engine.Calls;

/// <summary>
/// Calls a component's parameterless operation by name after a delay of game time, once or
/// repeating. Calls of destroyed components are dropped; an unknown name is logged once, at
/// scheduling, and nothing is scheduled.
/// </summary>
public sealed class DelayedCallScheduler
{
    /// <summary>
    /// Shared by all schedulers. Failed lookups are kept as null too, so a repeated wrong name
    /// skips reflection but is still logged.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly World _world;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _due = [];
    private long _scheduled;

    internal DelayedCallScheduler(World world) => _world = world;

    /// <summary>
    /// Counts cancelled calls as well, until the next RunDue removes them.
    /// </summary>
    public int Count => _calls.Count;

    internal void Schedule(Component target, string operation, float delay, float interval)
    {
        target.EnsureAlive();
        var method = Methods.GetOrAdd((target.GetType(), operation), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            _world.Console.Error($"Delayed call '{operation}' cannot be scheduled: {target.GetType().Name} has no such operation without parameters.");
            return;
        }
        // A negative delay counts as zero. An interval of zero or less makes the call run once.
        _calls.Add(new DelayedCall(target, operation, method, _world.Time.Time + Math.Max(delay, 0f), interval, _scheduled++));
    }

    /// <summary>
    /// A null operation matches any name. A one-time call is no longer pending while it runs, but a
    /// repeating one is.
    /// </summary>
    internal bool IsPending(Component target, string? operation)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.Target == target && (operation is null || call.Operation == operation))
                return true;
        }
        return false;
    }

    internal void Cancel(Component target, string? operation)
    {
        foreach (var call in _calls)
        {
            // Marking instead of removing leaves the list intact and lets RunDue skip a call that
            // was cancelled earlier in the same run.
            if (call.Target == target && (operation is null || call.Operation == operation))
                call.Cancelled = true;
        }
    }

    internal void CancelAll(Component target) => Cancel(target, null);

    internal void RunDue()
    {
        var now = _world.Time.Time + GameTime.WaitTolerance;
        _due.Clear();
        // Copied out first, because an operation that schedules another call would change the list
        // during its enumeration. Such new calls wait for the next RunDue.
        foreach (var call in _calls)
        {
            if (!call.Cancelled && call.DueAt <= now)
                _due.Add(call);
        }
        // The sort is not stable: calls due at the same time keep their scheduling order by number.
        _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Number.CompareTo(b.Number));
        foreach (var call in _due)
        {
            if (call.Cancelled)
                continue;
            if (call.Target.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }
            // Updated before the invocation, so an operation can cancel its own repetition. The
            // next time counts from the previous due time, not from now: with interval 0.5 and due
            // time 1.0, a run at 2.2 calls once and sets 1.5, so missed repeats catch up one per
            // run.
            if (call.Interval > 0)
                call.DueAt += call.Interval;
            else
                call.Cancelled = true;
            try
            {
                call.Method.Invoke(call.Target, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the operation threw, so the inner exception is logged. The
                // loop goes on, and a repeating call stays scheduled.
                _world.Console.Exception(e.InnerException ?? e, $"Delayed call '{call.Operation}' of {call.Target}");
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private sealed class DelayedCall(Component target, string operation, MethodInfo method, double dueAt, float interval, long number)
    {
        public Component Target { get; } = target;
        public string Operation { get; } = operation;
        public MethodInfo Method { get; } = method;
        public double DueAt { get; set; } = dueAt;
        public float Interval { get; } = interval;
        public long Number { get; } = number;
        public bool Cancelled { get; set; }
    }
}
