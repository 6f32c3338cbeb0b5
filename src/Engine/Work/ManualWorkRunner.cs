namespace Engine.Work;

/// <summary>
/// A runner that only queues: the work runs, in the order it was given, on the thread that calls
/// <see cref="RunNext"/> or <see cref="RunAll"/>. Tests step frames with it and finish the work on
/// the frame they choose, so nothing depends on how fast a worker thread happens to be.
/// </summary>
public sealed class ManualWorkRunner : IWorkRunner
{
    private readonly Queue<Action> _queue = new();
    private readonly Lock _gate = new();

    /// <summary>Pieces of work given and not yet run.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _queue.Count;
        }
    }

    /// <summary>Pieces of work run so far.</summary>
    public int Completed { get; private set; }

    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task Run(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try
            {
                // Asynchronous work (a file read) is seen through to its end, so the work is over
                // when RunNext returns.
                work().GetAwaiter().GetResult();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Runs the oldest queued piece of work; false when none is queued.</summary>
    public bool RunNext()
    {
        Action next;
        lock (_gate)
        {
            if (!_queue.TryDequeue(out next!))
                return false;
        }
        next();
        Completed++;
        return true;
    }

    /// <summary>Runs queued work until none is left (work queued meanwhile runs too); returns how many ran.</summary>
    public int RunAll()
    {
        var ran = 0;
        while (RunNext())
            ran++;
        return ran;
    }

    private void Enqueue(Action work)
    {
        lock (_gate)
            _queue.Enqueue(work);
    }
}
