namespace Engine.Work;

/// <summary>
/// Runs slow work (decoding, encoding, file reads) away from the frame thread. The app runs it on
/// the thread pool; a test runs it when it chooses, so a frame loop knows on which frame it ends.
/// </summary>
public interface IWorkRunner
{
    /// <summary>Starts <paramref name="work"/>; the task ends with its result or its exception.</summary>
    Task<T> Run<T>(Func<T> work);

    /// <summary>Starts asynchronous <paramref name="work"/>; the task ends when the work's own task does.</summary>
    Task Run(Func<Task> work);
}
