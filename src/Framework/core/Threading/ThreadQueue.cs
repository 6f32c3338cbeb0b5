namespace GRELK;

/// <summary>
/// A producer–consumer queue: any thread enqueues, a pool worker started on demand hands each item
/// to <see cref="UserWork"/> and ends when the queue runs dry, so an idle queue holds no thread.
/// Sequential mode handles items one at a time in order; otherwise each gets a pool thread of its own.
/// Handlers run off the main thread and must not touch scene objects.
/// </summary>
public sealed class ThreadQueue<T>
{
    private bool IsWorking;
    private readonly Lock lockIsWorking = new();
    private readonly Queue<T> queue;
    private readonly Lock lockObj = new();
    private volatile bool isOneThread;

    public ThreadQueue(int n) => queue = new Queue<T>(Math.Max(0, n));

    public ThreadQueue() => queue = new Queue<T>();

    /// <summary>Subscribed handlers are called in subscription order; subscribing is safe from any thread.</summary>
    public event UserWorkEventHandler<T>? UserWork;

    /// <summary>Sequential mode; read for every item, so a change applies from the next one.</summary>
    public bool WorkSequential
    {
        get => isOneThread;
        set => isOneThread = value;
    }

    /// <summary>True while a worker is running for this queue.</summary>
    public bool Working
    {
        get
        {
            lock (lockIsWorking)
                return IsWorking;
        }
    }

    public void EnqueueItem(T item)
    {
        lock (lockObj)
            queue.Enqueue(item);
        lock (lockIsWorking)
        {
            if (IsWorking)
                return;
            IsWorking = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static q => q.Work(), this, preferLocal: false);
    }

    /// <summary>True when no item is pending; an item being handled no longer counts.</summary>
    public bool IsEmpty()
    {
        lock (lockObj)
            return queue.Count == 0;
    }

    private void Work()
    {
        try
        {
            while (TryTake(out var item))
            {
                if (EqualityComparer<T>.Default.Equals(item, default))
                    continue;
                if (isOneThread)
                    Raise(item);
                else
                    ThreadPool.UnsafeQueueUserWorkItem(static s => s.Queue.RaiseGuarded(s.Item), (Queue: this, Item: item), preferLocal: false);
            }
        }
        catch (Exception e)
        {
            // A failing sequential handler ends this worker; the items left wait for the next enqueue.
            LogMgr.ThreadLog($"[ThreadQueue] work item failed: {e.GetType().Name}: {e.Message}");
            lock (lockIsWorking)
                IsWorking = false;
        }
    }

    // Taking the last item and clearing the worker flag happen under the flag's lock, so an item
    // enqueued meanwhile is either seen here or starts a worker of its own.
    private bool TryTake(out T item)
    {
        lock (lockObj)
        {
            if (queue.TryDequeue(out item!))
                return true;
        }
        lock (lockIsWorking)
        {
            lock (lockObj)
            {
                if (queue.TryDequeue(out item!))
                    return true;
                IsWorking = false;
                return false;
            }
        }
    }

    private void Raise(T item) => UserWork?.Invoke(this, new EnqueueEventArgs(item));

    private void RaiseGuarded(T item)
    {
        try
        {
            Raise(item);
        }
        catch (Exception e)
        {
            LogMgr.ThreadLog($"[ThreadQueue] work item failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The item handed to a handler.</summary>
    public sealed class EnqueueEventArgs : EventArgs
    {
        public EnqueueEventArgs(object? item)
        {
            if (item is T typed)
            {
                Item = typed;
                return;
            }
            try
            {
                Item = (T)Convert.ChangeType(item, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentNullException)
            {
                throw new InvalidCastException("object to T 转换失败", e);
            }
        }

        public T Item { get; }
    }
}
