/*
 * Checks the blocking `DownloadToFile` call, which returns null on success and an error text
 * otherwise, and requests begun away from the frame loop. xUnit builds a new instance per test, so
 * each case has its own server and scratch folder. Blocking calls to the server run inside
 * `Task.Run` while the test awaits their result.
 */
using Engine.Tests.Preferences;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class BlockingDownloadTests : IAsyncLifetime, IDisposable
{
    private readonly ScratchFolder _folder = new();
    private LocalWebServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalWebServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_worker_downloads_into_a_file()
    {
        using var web = new WebService();
        var target = _folder.File("Game/package_1.pkg");
        var error = await Task.Run(() => web.DownloadToFile(_server.Url("/bytes/200000"), target, 5000));
        Assert.Null(error);
        Assert.Equal(200_000, new FileInfo(target).Length);
    }

    [Theory]
    [InlineData("/missing", 30_000, "HTTP/1.1 404 Not Found")]
    [InlineData("/hang", 300, WebRequest.TimeoutError)]
    public async Task A_failed_download_leaves_no_file_and_says_why(string path, int timeoutMilliseconds, string expected)
    {
        using var web = new WebService();
        var target = _folder.File("failed.pkg");
        // Older content is put at the target first, so the last check shows that a failure also
        // clears a file the download did not create.
        File.WriteAllText(target, "old");
        var error = await Task.Run(() => web.DownloadToFile(_server.Url(path), target, timeoutMilliseconds));
        Assert.Equal(expected, error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Requests_started_on_other_threads_finish_on_the_frame_loop()
    {
        var world = new World();
        // `WhenAll` waits only for the 20 `Get` calls to return, not for their answers; those
        // arrive while the pump steps the world.
        var requests = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => world.Web.Get(_server.Url("/text")))));
        FramePump.Until(world, () => requests.All(r => r.IsDone));
        Assert.All(requests, r => Assert.Equal(LocalWebServer.Greeting, r.Text));
        Assert.Equal(0, world.Web.ActiveCount);
    }

    [Fact]
    public void A_local_file_copied_onto_itself_is_left_whole()
    {
        using var web = new WebService();
        var path = _folder.File("same.bin");
        File.WriteAllBytes(path, new byte[1234]);
        // Source and target are one path here, so opening the target for writing before noticing
        // this would cut the 1234 bytes to 0.
        Assert.Null(web.DownloadToFile("file://" + path.Replace('\\', '/'), path, 1000));
        Assert.Equal(1234, new FileInfo(path).Length);
    }
}
