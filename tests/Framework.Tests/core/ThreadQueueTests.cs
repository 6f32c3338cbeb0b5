/*
 * Tests ThreadQueue, which runs its UserWork handlers on worker threads, either one item at a time
 * in order or in parallel. Items enter through EnqueueItem, which also starts a worker when none
 * is running, and reach the handlers as event arguments. Working and IsEmpty tell different
 * things, so WaitIdle checks both before a test looks at its results. Events act as gates that
 * hold a handler at a known point, which makes the timing repeatable.
 */
using System.Collections.Concurrent;
using GRELK;

namespace Framework.Tests.core;

public sealed class ThreadQueueTests
{
    /// <summary>
    /// Upper bound for waits, so a stuck worker ends in a failed assertion and not in a hanging
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static void WaitIdle<T>(ThreadQueue<T> queue)
    {
        // An empty queue alone does not mean finished, since the last item leaves the queue before
        // its handler returns.
        Assert.True(SpinWait.SpinUntil(() => !queue.Working && queue.IsEmpty(), Patience), "the worker did not finish");
    }

    [Fact]
    public void Sequential_mode_handles_items_in_order_one_at_a_time_on_one_worker()
    {
        var queue = new ThreadQueue<int> { WorkSequential = true };
        var seen = new List<(int Item, int Thread)>();
        var inside = 0;
        var overlap = false;
        using var gate = new ManualResetEventSlim();
        queue.UserWork += (_, e) =>
        {
            // The counter goes above 1 if a second handler starts before the first has left, which
            // is how an overlap is caught.
            if (Interlocked.Increment(ref inside) > 1)
                overlap = true;
            // Item 1 is held until all three are queued, so 2 and 3 arrive while the worker is
            // busy and must be picked up by that same worker.
            if (e.Item == 1)
                gate.Wait(Patience);
            lock (seen)
                seen.Add((e.Item, Environment.CurrentManagedThreadId));
            Interlocked.Decrement(ref inside);
        };
        queue.EnqueueItem(1);
        queue.EnqueueItem(2);
        queue.EnqueueItem(3);
        gate.Set();
        WaitIdle(queue);

        Assert.Equal([1, 2, 3], seen.Select(s => s.Item));
        Assert.Single(seen.Select(s => s.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, seen[0].Thread);
        Assert.False(overlap);
    }

    /// <summary>
    /// The default value of the item type, 0 for int and null for string, is swallowed without a
    /// call. A queue of numbers therefore cannot carry 0.
    /// </summary>
    [Fact]
    public void Default_items_never_reach_the_handler()
    {
        var numbers = new ThreadQueue<int> { WorkSequential = true };
        var texts = new ThreadQueue<string?> { WorkSequential = true };
        var seen = new ConcurrentQueue<object?>();
        numbers.UserWork += (_, e) => seen.Enqueue(e.Item);
        texts.UserWork += (_, e) => seen.Enqueue(e.Item);
        numbers.EnqueueItem(0);
        numbers.EnqueueItem(4);
        texts.EnqueueItem(null);
        WaitIdle(numbers);
        WaitIdle(texts);
        Assert.Equal([4], seen.Cast<int>());
    }

    [Fact]
    public void A_drained_queue_starts_a_fresh_worker_and_drops_items_without_handlers()
    {
        var queue = new ThreadQueue<int>(4) { WorkSequential = true };
        queue.EnqueueItem(1);
        // Item 1 is taken out although nobody listens, so a handler added later does not get it.
        // Handlers must be attached before the first enqueue.
        WaitIdle(queue);
        var seen = new ConcurrentQueue<int>();
        queue.UserWork += (_, e) => seen.Enqueue(e.Item);
        queue.EnqueueItem(2);
        WaitIdle(queue);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void IsEmpty_while_the_last_item_is_being_handled()
    {
        var queue = new ThreadQueue<int> { WorkSequential = true };
        using var inside = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        queue.UserWork += (_, _) =>
        {
            inside.Set();
            release.Wait(Patience);
        };
        queue.EnqueueItem(1);
        Assert.True(inside.Wait(Patience));
        Assert.True(queue.IsEmpty());
        Assert.True(queue.Working);
        release.Set();
        WaitIdle(queue);
    }

    /// <summary>
    /// An item added just as a worker decides to stop could be left behind with no worker to take
    /// it. The count would then stay below 40 and the wait would run out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Items_racing_the_workers_end_are_all_handled(bool sequential)
    {
        // Many short bursts from several producers: each burst ends as the worker may be finishing.
        for (var run = 0; run < 200; run++)
        {
            var queue = new ThreadQueue<int> { WorkSequential = sequential };
            var count = 0;
            queue.UserWork += (_, _) => Interlocked.Increment(ref count);
            // The upper bound is exclusive, so this adds 1 to 40 and avoids 0, which would never
            // be handled.
            Parallel.For(1, 41, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => queue.EnqueueItem(i));
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref count) == 40, Patience), $"run {run}: {count} of 40 handled");
            WaitIdle(queue);
        }
    }

    [Fact]
    public void A_failing_sequential_handler_ends_the_worker_and_the_next_enqueue_resumes()
    {
        // The failing handler leads to a LogMgr message, so a world is set up first.
        _ = new CoreTestWorld();
        var queue = new ThreadQueue<int> { WorkSequential = true };
        var seen = new ConcurrentQueue<int>();
        using var gate = new ManualResetEventSlim();
        queue.UserWork += (_, e) =>
        {
            if (e.Item == 1)
            {
                gate.Wait(Patience);
                throw new InvalidOperationException("handler broke");
            }
            seen.Enqueue(e.Item);
        };
        queue.EnqueueItem(1);
        queue.EnqueueItem(2);
        gate.Set();
        // Waits for Working alone: item 2 is still queued after the failure, so WaitIdle would run
        // into its time limit.
        Assert.True(SpinWait.SpinUntil(() => !queue.Working, Patience));
        Assert.Empty(seen);
        Assert.False(queue.IsEmpty());
        // The new item starts a worker that first takes the left-over 2 and then 3. The failed
        // item 1 is not tried again.
        queue.EnqueueItem(3);
        WaitIdle(queue);
        Assert.Equal([2, 3], seen);
        // The failure was reported as a thread message, which is still pending because no frame
        // has been stepped.
        Assert.Equal(1, LogMgr.PendingThreadMessages);
    }

    [Fact]
    public void Parallel_mode_handles_every_item_off_the_main_thread()
    {
        var queue = new ThreadQueue<int>();
        var seen = new ConcurrentBag<int>();
        queue.UserWork += (_, e) =>
        {
            // In parallel mode a throwing handler costs its own item alone, so 9 of the 10 arrive.
            if (e.Item == 3)
                throw new InvalidOperationException("only this item");
            seen.Add(e.Item);
        };
        for (var i = 1; i <= 10; i++)
            queue.EnqueueItem(i);
        Assert.True(SpinWait.SpinUntil(() => seen.Count == 9, Patience));
        // Sorted before comparing, because neither the workers nor the bag keep an order.
        Assert.Equal(Enumerable.Range(1, 10).Where(i => i != 3), seen.Order());
    }

    [Fact]
    public void Event_arguments_convert_or_refuse()
    {
        // The argument is a boxed long, which a plain unboxing cast to int would reject; getting 5
        // shows that the value is converted.
        Assert.Equal(5, new ThreadQueue<int>.EnqueueEventArgs(5L).Item);
        var e = Assert.Throws<InvalidCastException>(() => new ThreadQueue<int>.EnqueueEventArgs(new object()));
        Assert.Equal("object to T 转换失败", e.Message);
    }
}
