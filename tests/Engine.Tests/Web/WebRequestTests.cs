/*
 * Runs the engine's web requests against a local HTTP server while the test itself advances the
 * world's frames. Most tests create a World, start a request through world.Web and pump frames
 * with FramePump.Until until IsDone holds, while tests about timing call world.Step with exact
 * amounts. xUnit builds a new instance of the class for each test case, so InitializeAsync gives
 * each case its own server, with request and connection counts that begin afresh. Failures arrive
 * as text in Error, not as exceptions, so the assertions read Error together with StatusCode.
 * LoaderComponent serves the test in which a routine waits for a request.
 */
using System.Collections;
using System.Net.Sockets;
using Engine.Objects;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it calls the test method, so test bodies
    /// may use it without a null check.
    /// </summary>
    private LocalWebServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalWebServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_get_delivers_status_bytes_and_utf8_text()
    {
        var world = new World();
        var request = world.Web.Get(_server.Url("/text"), timeoutSeconds: 10);
        FramePump.Until(world, () => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(LocalWebServer.Greeting, request.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(LocalWebServer.Greeting), request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/error", 500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_becomes_error_text_and_keeps_the_body(string path, int status, string error)
    {
        var world = new World();
        var request = world.Web.Get(_server.Url(path));
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.True(request.HasError);
        // Text stays readable although Error is set; the body is compared for the 500 row.
        if (status == 500)
            Assert.Equal("server broke", request.Text);
    }

    [Fact]
    public void A_request_past_its_time_out_ends_with_the_time_out_error_on_the_game_clock()
    {
        var world = new World();
        var request = world.Web.Get(_server.Url("/hang"), timeoutSeconds: 2);
        // Seven steps of 0.25 make 1.75 seconds, just under the limit of 2. The next step lands on
        // 2.0 exactly, and 0.25 has no rounding error as a float, so the test pins that reaching
        // the limit is enough. No real time has to pass.
        world.Step(7, 0.25f);
        Assert.False(request.IsDone);
        world.Step(0.25f);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        // No response arrived, so the status is still 0, and the request has left the active count
        // within the same step that timed it out.
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(0, world.Web.ActiveCount);
    }

    [Fact]
    public void A_simple_fetch_has_no_time_out()
    {
        var world = new World();
        var fetch = world.Web.Fetch(_server.Url("/partial"));
        Assert.True(fetch.IsSimpleFetch);
        // One hundred game seconds pass while the server holds back the rest of the body, so a
        // time limit of up to that length would show up here as an early end.
        world.Step(100, 1f);
        Assert.False(fetch.IsDone);
        // The body can only finish after this call, so it must come before the wait below. It can
        // be set once per server, which holds because each test case has its own.
        _server.ReleasePartial.SetResult();
        FramePump.Until(world, () => fetch.IsDone);
        Assert.Null(fetch.Error);
        Assert.Equal(1000, fetch.Bytes.Length);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_calls_back_once_on_the_next_frame()
    {
        var world = new World();
        var request = world.Web.Get(_server.Url("/hang"));
        var callbacks = 0;
        request.Completed += _ => callbacks++;
        world.Step(0.1f);
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        // Abort sets IsDone and Error at once but leaves Completed for the next step, so code that
        // polls IsDone can see the end before the callbacks have run.
        Assert.Equal(0, callbacks);
        world.Step(0.1f);
        // Aborting a finished request must neither queue a second callback nor change its error;
        // the extra step afterwards gives a wrongly queued one the chance to appear.
        request.Abort();
        world.Step(0.1f);
        Assert.Equal(1, callbacks);
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    [Fact]
    public void Progress_follows_the_body_and_reaches_one()
    {
        var world = new World();
        var request = world.Web.Get(_server.Url("/partial"));
        // Waits on the byte count because the request can't finish yet: the server stops after 500
        // of 1000 bytes, which gives a progress of 500 / 1000 = 0.5.
        FramePump.Until(world, () => request.DownloadedBytes == 500);
        Assert.Equal(0.5f, request.DownloadProgress, 3);
        Assert.False(request.IsDone);
        Assert.Equal(1000, request.ExpectedBytes);
        _server.ReleasePartial.SetResult();
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1000, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(3)]
    public void Two_hundred_requests_at_once_never_open_more_connections_than_the_bound(int bound)
    {
        var world = new World(new WorldOptions { Web = new WebSettings { MaxConnectionsPerServer = bound } });
        // ToList is needed because Select is lazy: without it, each pass over the sequence would
        // start another 200 requests.
        var requests = Enumerable.Range(0, 200).Select(_ => world.Web.Get(_server.Url("/slow"))).ToList();
        FramePump.Until(world, () => requests.TrueForAll(r => r.IsDone), maxSeconds: 60);
        Assert.All(requests, r => Assert.Null(r.Error));
        Assert.Equal(200, _server.Requests);
        // The server's peak must stay within the bound, 16 or 3 here. The check after it rules out
        // passing by sending the requests one at a time.
        Assert.InRange(_server.MaxOpenConnections, 1, bound);
        if (bound > 1)
            Assert.True(_server.MaxOpenConnections > 1, "requests were not sent in parallel");
    }

    [Fact]
    public async Task A_warm_up_sends_one_request_and_leaves_its_connection_for_the_next()
    {
        var world = new World();
        // No frame is stepped while this is awaited, so a warm-up has to complete without the
        // world being advanced. WaitAsync turns a hang into a TimeoutException after 30 real
        // seconds.
        await world.Web.Warm(_server.Url("/text")).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, _server.Requests);

        var request = world.Web.Get(_server.Url("/text"), timeoutSeconds: 10);
        FramePump.Until(world, () => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(LocalWebServer.Greeting, request.Text);
        Assert.Equal(2, _server.Requests);
        // A second connection opened beside the warmed one would raise this peak to 2.
        Assert.Equal(1, _server.MaxOpenConnections);
    }

    [Theory]
    [InlineData(true, "/text")]
    [InlineData(false, "/missing-address")]
    public void A_warm_up_offline_or_of_no_http_address_sends_nothing(bool offline, string path)
    {
        var world = new World(new WorldOptions { Web = new WebSettings { Offline = offline } });
        // Each row has a single reason to send nothing: the offline row uses an address that would
        // work, and the online row uses a file address.
        var address = offline ? _server.Url(path) : "file:///nowhere" + path;
        // The task must already be complete when Warm returns, since nothing is waited for.
        Assert.True(world.Web.Warm(address).IsCompleted);
        // A request after it is the first the server sees.
        world.Web.Offline = false;
        var request = world.Web.Get(_server.Url("/text"), timeoutSeconds: 10);
        FramePump.Until(world, () => request.IsDone);

        Assert.Null(request.Error);
        // Had the warm-up reached the server, the count would be 2.
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_refused_connection_is_error_text_not_an_exception()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing listens, so connecting to it is refused.
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var world = new World();
        var request = world.Web.Get($"http://127.0.0.1:{port}/x", timeoutSeconds: 10);
        FramePump.Until(world, () => request.IsDone);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // Tells a refusal apart from the 10 second limit running out, which would also leave error
        // text and status 0.
        Assert.NotEqual(WebRequest.TimeoutError, request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The rows cover an empty address, a scheme other than HTTP, plain words, a jar address with
    /// no entry after the archive, and an entry name containing a null character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("no address at all")]
    [InlineData("jar:file:///app.apk")]
    [InlineData("jar:file:///app.apk!/assets/a\0b.txt")]
    public void An_unusable_address_fails_on_the_next_frame_with_error_text(string address)
    {
        var world = new World();
        var request = world.Web.Get(address);
        // Get doesn't throw or finish the request on the spot, so a caller still has time to
        // attach Completed before the failure is delivered.
        Assert.False(request.IsDone);
        world.Step(0.1f);
        Assert.True(request.IsDone);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
    }

    [Fact]
    public void Offline_mode_reports_no_network_and_fails_network_requests()
    {
        var world = new World(new WorldOptions { Web = new WebSettings { Offline = true } });
        Assert.Equal(Reachability.None, world.Web.Reachability);
        Assert.Equal(Reachability.None, world.Platform.Reachability);
        var request = world.Web.Get(_server.Url("/text"));
        world.Step(0.1f);
        Assert.True(request.IsDone);
        Assert.Contains("offline", request.Error);
        Assert.Equal(0, _server.Requests);
        world.Web.Offline = false;
        // Offline is cleared first, so this shows the override reaching Platform through Web; it
        // doesn't show which of the two wins when both are set.
        world.Web.ReachabilityOverride = Reachability.CarrierData;
        Assert.Equal(Reachability.CarrierData, world.Platform.Reachability);
    }

    [Fact]
    public void A_routine_waits_for_the_request_and_the_callback_runs_on_the_main_thread()
    {
        var world = new World();
        var obj = new SceneObject(world, "Loader");
        var loader = obj.AddComponent<LoaderComponent>();
        loader.Address = _server.Url("/text");
        var mainThread = Environment.CurrentManagedThreadId;
        loader.Load();
        // Load must run first because Request is null until then. No frame has been stepped since,
        // so this handler can't miss the completion.
        loader.Request!.Completed += _ => loader.CallbackThread = Environment.CurrentManagedThreadId;
        FramePump.Until(world, () => loader.Text is not null);
        Assert.Equal(LocalWebServer.Greeting, loader.Text);
        Assert.Equal(mainThread, loader.CallbackThread);
        Assert.Equal(loader.ResumedOnFrame, loader.DoneSeenOnFrame);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_callbacks_still_run()
    {
        var world = new World();
        var errors = new List<string>();
        world.Console.MessageReceived += m => errors.Add(m.Text);
        var first = world.Web.Get(_server.Url("/text"));
        var second = world.Web.Get(_server.Url("/text"));
        var secondCalled = false;
        first.Completed += _ => throw new InvalidOperationException("listener broke");
        second.Completed += _ => secondCalled = true;
        FramePump.Until(world, () => first.IsDone && second.IsDone);
        // IsDone can hold before callbacks have run, so one more frame of zero length lets pending
        // ones run without moving game time.
        world.Step(0f);
        Assert.True(secondCalled);
        Assert.Contains(errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_body_decodes_through_a_supplied_decoder_and_a_refusing_decoder_gives_null()
    {
        var world = new World();
        var request = world.Web.Get(_server.Url("/bytes/64"));
        // Before the request is done, DecodeBody gives null instead of handing the decoder a
        // partial body.
        Assert.Null(request.DecodeBody(static b => b.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal("64", request.DecodeBody(static b => b.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // A decoder that throws is treated like one that returns null. The type argument is
        // written out because neither lambda gives the compiler a type to infer.
        Assert.Null(request.DecodeBody<string>(static _ => throw new InvalidDataException("not an image")));
        Assert.Null(request.DecodeBody<string>(static _ => null));
    }

    /// <summary>
    /// Two different refusals are covered: a successful response whose body is text, and an error
    /// response.
    /// </summary>
    [Theory]
    [InlineData("/png", true)]
    [InlineData("/text", false)]
    [InlineData("/missing", false)]
    public void The_body_becomes_a_texture_only_when_it_is_an_image(string path, bool isImage)
    {
        var world = new World();
        var request = world.Web.Get(_server.Url(path));
        Assert.Null(request.GetTexture());
        FramePump.Until(world, () => request.IsDone);
        var texture = request.GetTexture();
        Assert.Equal(isImage, texture is not null);
        if (texture is not null)
        {
            Assert.Equal((3, 2), (texture.Width, texture.Height));
            // The far corner of the 3 by 2 image, where x runs from 0 to 2 and y from 0 to 1.
            Assert.Equal(new Engine.Mathematics.Color32(255, 0, 0, 255), texture.GetPixel32(2, 1));
        }
    }

    private sealed class LoaderComponent : Component
    {
        public string Address { get; set; } = "";

        public WebRequest? Request { get; private set; }

        public string? Text { get; private set; }

        public int CallbackThread { get; set; }

        /// <summary>
        /// Starts at -1 while DoneSeenOnFrame starts at -2, so comparing them can't succeed unless
        /// at least one has been set.
        /// </summary>
        public int ResumedOnFrame { get; private set; } = -1;

        public int DoneSeenOnFrame { get; private set; } = -2;

        public void Load()
        {
            Request = World.Web.Get(Address, 10);
            Request.Completed += _ => DoneSeenOnFrame = World.Time.FrameCount;
            StartRoutine(Wait());
        }

        private IEnumerator Wait()
        {
            // Yielding the request suspends the routine until it is done. Text is assigned last,
            // so a test that waits for Text also finds ResumedOnFrame set.
            yield return Request;
            ResumedOnFrame = World.Time.FrameCount;
            Text = Request!.Text;
        }
    }
}
