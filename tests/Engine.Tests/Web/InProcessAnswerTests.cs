/*
 * Registers an answer function for the address of a real local server, then uses that server's
 * request count to tell which requests went over a connection. `AnsweringWorld` maps two paths to
 * fixed bodies and returns null for others, which sends them on to the server. The server has no
 * route for the two answered paths, so a request that slips through shows up as a 404. Tests that
 * step the world once instead of pumping also show that such an answer needs a single frame.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>
/// Requests for a server in this process that it answers itself come back without a connection,
/// as the network would bring them; everything it declines still reaches the real server.
/// </summary>
public sealed class InProcessAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// 16 bytes of ASCII, the length used in the expected values below. `AnsweringWorld` hands out
    /// this same array each time.
    /// </summary>
    private static readonly byte[] Announced = Encoding.UTF8.GetBytes("announced answer");
    private static readonly byte[] Streamed = Encoding.UTF8.GetBytes("{\"streamed\": 1}");

    private readonly string _dir = Directory.CreateTempSubdirectory("in-process-").FullName;
    /// <summary>
    /// Paths the answer function was asked for, in order. The function adds under a lock because it
    /// may be called from more than one thread; the tests read the list after their requests are
    /// done.
    /// </summary>
    private readonly List<string> _asked = [];
    private LocalWebServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalWebServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private World AnsweringWorld(bool offline = false)
    {
        var world = new World(new WorldOptions { Web = new WebSettings { Offline = offline } });
        // `BaseAddress` has no slash at its end, and `AnswerInProcess` rejects a base without one.
        // The function receives the path relative to that base, with no leading slash and no
        // query.
        world.Web.AnswerInProcess(new Uri(_server.BaseAddress + "/"), path =>
        {
            lock (_asked)
                _asked.Add(path);
            return path switch
            {
                "a/announced.bin" => new InProcessAnswer(Announced, AnnouncesLength: true),
                "streamed.json" => new InProcessAnswer(Streamed, AnnouncesLength: false),
                _ => null,
            };
        });
        return world;
    }

    /// <summary>
    /// The last column is `ExpectedBytes`: the body's size when the answer announces its length,
    /// otherwise -1.
    /// </summary>
    [Theory]
    [InlineData("/a/announced.bin", "announced answer", 16)]
    [InlineData("/a/announced.bin?t=123", "announced answer", 16)]
    [InlineData("/streamed.json", "{\"streamed\": 1}", -1)]
    public void An_answered_address_comes_back_as_a_200_answer_without_a_request(string path, string body, long expected)
    {
        var world = AnsweringWorld();
        var get = world.Web.Get(_server.Url(path), timeoutSeconds: 10);
        var fetch = world.Web.Fetch(_server.Url(path));
        // The answer is at hand already, yet the request must not be done before a frame has run,
        // just like one that uses the network.
        Assert.False(get.IsDone);
        world.Step(0f);

        foreach (var request in new[] { get, fetch })
        {
            Assert.True(request.IsDone);
            Assert.Null(request.Error);
            Assert.Equal(200, request.StatusCode);
            Assert.Equal(body, request.Text);
            Assert.Equal(expected, request.ExpectedBytes);
            // Counting characters works as a byte count only because both bodies are ASCII.
            Assert.Equal(body.Length, request.DownloadedBytes);
            Assert.Equal(1f, request.DownloadProgress);
        }
        Assert.Equal(0, _server.Requests);
        // Drops the query and the leading slash: "/a/announced.bin?t=123" becomes
        // "a/announced.bin".
        Assert.Equal(path.Split('?')[0][1..], _asked[0]);
    }

    /// <summary>
    /// An escaped slash is not taken for a real one, so "a%2Fannounced.bin" does not match
    /// "a/announced.bin". The server has no route for it and answers 404.
    /// </summary>
    [Theory]
    [InlineData("/text")]
    [InlineData("/a%2Fannounced.bin")]
    public void What_the_answerer_declines_or_is_escaped_goes_to_the_real_server(string path)
    {
        var world = AnsweringWorld();
        var request = world.Web.Get(_server.Url(path), timeoutSeconds: 10);
        FramePump.Until(world, () => request.IsDone);

        Assert.Equal(1, _server.Requests);
        Assert.Equal(path == "/text" ? 200 : 404, request.StatusCode);
        if (path == "/text")
            Assert.Equal(LocalWebServer.Greeting, request.Text);
    }

    [Fact]
    public void Another_host_or_port_is_not_asked()
    {
        var world = AnsweringWorld();
        var port = new Uri(_server.BaseAddress).Port;
        // Same port and same server, but the host is spelled "localhost" instead of 127.0.0.1.
        // That is enough to bypass the answer function, and the 404 shows the server handled the
        // request.
        using var otherHost = world.Web.Get($"http://localhost:{port}/streamed.json", timeoutSeconds: 10);
        FramePump.Until(world, () => otherHost.IsDone);

        Assert.Empty(_asked);
        Assert.Equal(404, otherHost.StatusCode);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void Offline_the_answered_addresses_fail_as_the_network_does()
    {
        var world = AnsweringWorld(offline: true);
        var request = world.Web.Fetch(_server.Url("/streamed.json"));
        world.Step(0f);

        Assert.Equal("Network is unreachable (offline mode)", request.Error);
        Assert.Equal(0, request.StatusCode);
        // Offline mode is decided before the answer function is consulted, so it was not even
        // asked.
        Assert.Empty(_asked);
    }

    /// <summary>
    /// Both bodies exceed 4 bytes. The first is refused by its announced 16, while the second has
    /// no announced length and fails once its bytes are counted.
    /// </summary>
    [Theory]
    [InlineData("/a/announced.bin", "The response announces 16 bytes, more than the limit of 4 bytes")]
    [InlineData("/streamed.json", "The response is larger than the limit of 4 bytes")]
    public void An_answer_over_the_limit_fails_with_the_network_s_text(string path, string error)
    {
        var world = AnsweringWorld();
        var request = world.Web.Get(_server.Url(path), maxBytes: 4);
        world.Step(0f);

        Assert.Equal(error, request.Error);
        Assert.True(request.IsOverLimit);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void An_answer_into_a_file_is_written_and_hashed()
    {
        var world = AnsweringWorld();
        // The folder "sub" does not exist yet, so the request has to create it.
        var into = Path.Combine(_dir, "sub", "answer.bin");
        var request = world.Web.GetToFile(_server.Url("/a/announced.bin"), into);
        FramePump.Until(world, () => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(Announced, File.ReadAllBytes(into));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Announced)), request.BodyMd5);

        var blocking = Path.Combine(_dir, "blocking.json");
        // Runs on the test's own thread with no frames stepped, so the blocking call must finish
        // without the frame loop.
        Assert.Null(world.Web.DownloadToFile(_server.Url("/streamed.json"), blocking, 5000));
        Assert.Equal(Streamed, File.ReadAllBytes(blocking));
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public async Task A_warm_up_of_an_answered_address_sends_nothing()
    {
        var world = AnsweringWorld();
        await world.Web.Warm(_server.Url("/streamed.json"));
        Assert.Equal(0, _server.Requests);
        // The second warm-up does reach the server, which proves that the 0 above comes from the
        // answer function and not from `Warm` sending nothing at all.
        await world.Web.Warm(_server.Url("/text"));
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_caller_that_changes_its_body_does_not_change_the_next_answer()
    {
        var world = AnsweringWorld();
        var first = world.Web.Fetch(_server.Url("/a/announced.bin"));
        world.Step(0f);
        // Were the shared `Announced` array handed out uncopied, this write would make the second
        // answer read "Xnnounced answer".
        first.Bytes[0] = (byte)'X';
        var second = world.Web.Fetch(_server.Url("/a/announced.bin"));
        world.Step(0f);
        Assert.Equal("announced answer", second.Text);
    }

    /// <summary>
    /// Each row breaks one rule only: the first has the slash but the wrong scheme, the second the
    /// right scheme but no slash.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/")]
    [InlineData("http://127.0.0.1/no-slash")]
    public void Only_an_http_base_ending_in_a_slash_can_be_answered(string address)
    {
        var world = new World();
        Assert.Throws<ArgumentException>(() => world.Web.AnswerInProcess(new Uri(address), _ => null));
    }
}
