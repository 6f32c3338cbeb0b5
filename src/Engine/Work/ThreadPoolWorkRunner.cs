namespace Engine.Work;

/// <summary>The app's runner: every piece of work goes to the thread pool at once.</summary>
public sealed class ThreadPoolWorkRunner : IWorkRunner
{
    public static ThreadPoolWorkRunner Instance { get; } = new();

    private ThreadPoolWorkRunner()
    {
    }

    public Task<T> Run<T>(Func<T> work) => Task.Run(work);

    public Task Run(Func<Task> work) => Task.Run(work);
}
