/*
 * Drives a ContentServerHost over real HTTP on a loopback port and checks what it serves, what it
 * refuses and how it starts and stops. The constructor lays out a small root and a secret file
 * beside it, InitializeAsync starts a shared host on a free port, and DisposeAsync stops it before
 * the files go. xUnit makes a new instance for each test case, so cases share no folder or host.
 * Tests about starting build further hosts on the same root, some of which bring up the web server
 * only at the first connection or at StartNow.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace ContentServer.Tests;

public sealed class ContentServerHostTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-server-").FullName;
    /// <summary>
    /// The secret's path is the root's own path plus "-secret.txt", so it begins with the root's
    /// full text though it lies outside. A check that compared only path prefixes, without a
    /// separator at the end, would let it through.
    /// </summary>
    private readonly string _outside;
    private readonly List<string> _log = [];
    private ContentServerHost _host = null!;
    private readonly HttpClient _client = new();

    public ContentServerHostTests()
    {
        // The first three bytes are followed by 1 to 7, so a byte's value shows its offset and the
        // range test can tell which part was sent.
        File.WriteAllBytes(Path.Combine(_root, "p00.jpg"), [0xFF, 0xD8, 0xFF, 1, 2, 3, 4, 5, 6, 7]);
        Directory.CreateDirectory(Path.Combine(_root, "pictures"));
        File.WriteAllText(Path.Combine(_root, "pictures", "b.png"), "png");
        File.WriteAllText(Path.Combine(_root, "files.txt"), "manifest");
        File.WriteAllText(Path.Combine(_root, "game^ui.kb"), "bundle");
        _outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt");
        File.WriteAllText(_outside, "secret");
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port. The real one is known only after StartAsync,
        // so the tests read it from BaseAddress.
        _host = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = ["http://127.0.0.1:0"], Log = _log.Add });
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The host must be stopped before its root is deleted, or it could still be reading files
        // there.
        _client.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_root, true);
        File.Delete(_outside);
    }

    [Theory]
    [InlineData("p00.jpg", "image/jpeg")]
    [InlineData("pictures/b.png", "image/png")]
    [InlineData("files.txt", "text/plain")]
    [InlineData("game%5Eui.kb", "application/octet-stream")]
    public async Task Serves_files_with_their_content_type(string path, string type)
    {
        using var response = await _client.GetAsync(new Uri(_host.BaseAddress, path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);
    }

    [Fact]
    public async Task Answers_ranges_and_conditional_requests()
    {
        var address = new Uri(_host.BaseAddress, "p00.jpg");
        using var ranged = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends of a range are included: offsets 3 to 5 are three bytes, the 1, 2 and 3 that
        // follow the first three bytes of the file.
        ranged.Headers.Range = new RangeHeaderValue(3, 5);
        using var partial = await _client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3 }, await partial.Content.ReadAsByteArrayAsync());

        using var first = await _client.GetAsync(address);
        using var again = new HttpRequestMessage(HttpMethod.Get, address);
        // The tag comes from the server's own earlier answer, so the test holds for whatever form
        // of ETag the server makes.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var notModified = await _client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    [Theory]
    [InlineData("missing.jpg")]
    [InlineData("..%2F{0}")]
    [InlineData("pictures/..%2F..%2F{0}")]
    [InlineData("%2E%2E/{0}")]
    public async Task Refuses_missing_files_and_paths_outside_the_root(string pattern)
    {
        // "..%2F{0}" becomes "..%2F" and the secret's file name, which leads from the root to a
        // file that really exists. A 404 therefore means refused, not merely absent. "missing.jpg"
        // has no placeholder and passes through unchanged.
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, Path.GetFileName(_outside));
        using var response = await _client.GetAsync(_host.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_reads()
    {
        using var response = await _client.PostAsync(new Uri(_host.BaseAddress, "p00.jpg"), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task A_taken_port_is_reported_clearly()
    {
        var port = _host.BaseAddress.Port;
        // This host is disposed after a failed start, so DisposeAsync has to cope with a host that
        // never ran.
        await using var second = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = [$"http://127.0.0.1:{port}"] });
        var error = await Assert.ThrowsAsync<ContentServerStartException>(() => second.StartAsync());
        Assert.Contains($"127.0.0.1:{port}", error.Message, StringComparison.Ordinal);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public async Task A_missing_root_is_reported()
    {
        await using var host = new ContentServerHost(new ContentServerOptions { Root = Path.Combine(_root, "nope"), Urls = ["http://127.0.0.1:0"] });
        await Assert.ThrowsAsync<ContentServerStartException>(() => host.StartAsync());
    }

    [Fact]
    public async Task Started_on_first_connection_it_holds_the_port_and_answers_the_first_request()
    {
        var log = new List<string>();
        await using var host = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = ["http://127.0.0.1:0"], StartOnFirstConnection = true, Log = log.Add });
        await host.StartAsync();
        // IsRunning is already true while the serving line has not been logged: with
        // StartOnFirstConnection, running means that the port is held, not that the web server is
        // up.
        Assert.True(host.IsRunning);
        Assert.DoesNotContain(log, l => l.StartsWith("Content server serving", StringComparison.Ordinal));

        // The port is taken already, before the web server exists.
        await using var rival = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = [$"http://127.0.0.1:{host.BaseAddress.Port}"] });
        await Assert.ThrowsAsync<ContentServerStartException>(() => rival.StartAsync());

        // Two requests waiting together: both are answered by the server they brought up.
        var first = _client.GetAsync(new Uri(host.BaseAddress, "p00.jpg"));
        // The second request is sent before the first is awaited, so it too can arrive while the
        // web server is still coming up and must not be lost.
        var second = _client.GetAsync(new Uri(host.BaseAddress, "pictures/b.png"));
        using var a = await first;
        using var b = await second;
        Assert.Equal(HttpStatusCode.OK, a.StatusCode);
        Assert.Equal("png", await b.Content.ReadAsStringAsync());
        Assert.Contains(log, l => l.StartsWith("Content server serving", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Started_on_first_connection_it_can_be_started_ahead_of_any_request_and_then_answers_it()
    {
        // The result is set from inside the host's log callback. Without asynchronous
        // continuations the rest of this test could run on the thread that is logging, and hold up
        // the host's start. TrySetResult also tolerates a second serving line, where SetResult
        // would throw.
        var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var host = new ContentServerHost(new ContentServerOptions
        {
            Root = _root, Urls = ["http://127.0.0.1:0"], StartOnFirstConnection = true,
            Log = line => { if (line.StartsWith("Content server serving", StringComparison.Ordinal)) serving.TrySetResult(); },
        });
        await host.StartAsync();
        Assert.False(serving.Task.IsCompleted);

        // The second call checks that asking again, during or after the start, does no harm.
        host.StartNow();
        host.StartNow();
        // The limit turns a web server that never comes up into a failed test instead of a hanging
        // run.
        await serving.Task.WaitAsync(TimeSpan.FromSeconds(30));

        using var answer = await _client.GetAsync(new Uri(host.BaseAddress, "pictures/b.png"));
        Assert.Equal("png", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Started_on_first_connection_and_stopped_unused_it_frees_the_port()
    {
        var host = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = ["http://127.0.0.1:0"], StartOnFirstConnection = true });
        await host.StartAsync();
        // The port must be read while the host runs, as it was chosen by the system and is needed
        // after the stop.
        var port = host.BaseAddress.Port;
        await host.StopAsync();
        Assert.False(host.IsRunning);

        // A plain socket shows the system's own answer. A listener left open would accept the
        // connection even if nobody answered requests, and Assert.Throws would then fail.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = Assert.Throws<SocketException>(() => probe.Connect(new IPEndPoint(IPAddress.Loopback, port)));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        // Starting a normal host on the same port number shows that the port can be bound again,
        // not only that it refuses connections.
        await using var again = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = [$"http://127.0.0.1:{port}"] });
        await again.StartAsync();
        using var served = await _client.GetAsync(new Uri(again.BaseAddress, "files.txt"));
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
    }
}
