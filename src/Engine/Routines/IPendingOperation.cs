namespace Engine.Routines;

/// <summary>Work that finishes later (a request, a scene load); a routine that yields one waits for it.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
