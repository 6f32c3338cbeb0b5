using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// A running routine: an iterator resumed once a frame by the world, owned by a component.
/// Another routine can yield it to wait until it has finished.
/// </summary>
public sealed class Routine : IPendingOperation
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Wait;
    internal double WaitUntilTime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended through an error.</summary>
    public bool Failed { get; internal set; }
}
