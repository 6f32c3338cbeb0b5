/*
 * Checks the work runner that executes queued work only when told to, which lets a test decide the
 * moment background work happens. Run queues a piece and returns its task, RunNext executes one
 * piece, and RunAll continues until the queue is empty. The later tests hand the runner to a
 * World, where a file request also needs a frame step after its work has run, and check which
 * runner a World uses when given none.
 */
using Engine.Work;

namespace Engine.Tests.Work;

public sealed class ManualWorkRunnerTests : IDisposable
{
    private readonly ManualWorkRunner _work = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("work-runner-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public async Task Work_runs_only_when_asked_in_the_order_given_and_work_it_queues_runs_in_the_same_call()
    {
        var order = new List<string>();
        var first = _work.Run(() => { order.Add("first"); return 1; });
        var second = _work.Run(() =>
        {
            order.Add("second");
            // Queued while RunAll is executing this piece, so it must be picked up by that same
            // call.
            _ = _work.Run(() => { order.Add("queued by second"); return 0; });
            return Task.CompletedTask;
        });
        Assert.Empty(order);
        Assert.Equal(2, _work.Pending);
        Assert.False(first.IsCompleted);

        Assert.True(_work.RunNext());
        Assert.Equal(["first"], order);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(1, await first);
        Assert.False(second.IsCompleted);

        // Counts the second piece and the one it queues; with the earlier RunNext that makes 3
        // completed.
        Assert.Equal(2, _work.RunAll());
        Assert.Equal(["first", "second", "queued by second"], order);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal((0, 3), (_work.Pending, _work.Completed));
        Assert.False(_work.RunNext());
    }

    [Fact]
    public async Task A_failing_piece_of_work_faults_its_task_and_the_rest_still_run()
    {
        var failing = _work.Run<int>(() => throw new InvalidDataException("bad picture"));
        var failingAsync = _work.Run(() => Task.FromException(new IOException("disk gone")));
        var after = _work.Run(() => 7);

        // Failed pieces are counted too, and their exceptions stay in their tasks instead of
        // escaping from RunAll.
        Assert.Equal(3, _work.RunAll());
        // Task.Exception is an AggregateException, so the thrown exception is its inner one.
        Assert.IsType<InvalidDataException>(failing.Exception!.InnerException);
        Assert.IsType<IOException>(failingAsync.Exception!.InnerException);
        Assert.True(after.IsCompletedSuccessfully);
        Assert.Equal(7, await after);
    }

    [Fact]
    public void A_worlds_local_file_request_is_read_when_its_work_runs_and_done_at_the_next_frame()
    {
        var path = Path.Combine(_folder.FullName, "note.txt");
        File.WriteAllText(path, "hello");
        var world = new World(new WorldOptions { Work = _work });
        var request = world.Web.Get(new Uri(path).AbsoluteUri);

        for (var frame = 0; frame < 5; frame++)
            world.Step(1f / 60f);
        Assert.False(request.IsDone);               // nothing reads the file until the runner is told to
        Assert.Equal(1, _work.Pending);

        _work.RunAll();
        // Running the work isn't enough by itself: the request takes up the result during a frame
        // step.
        world.Step(1f / 60f);
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal("hello", request.Text);
    }

    [Fact]
    public void A_world_given_no_runner_uses_the_thread_pool()
    {
        Assert.Same(ThreadPoolWorkRunner.Instance, new World().Work);
    }
}
