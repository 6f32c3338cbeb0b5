/*
 * Runs the picture server inside the test and asks it through a World's web service, once
 * AnswerInProcess has connected the two. Requests for update files that the folder lacks must be
 * answered without the web server, while pictures, unknown paths and published releases must start
 * it. Fetch drives every request by stepping its world, and WebServerStarted tells which way an
 * answer came. A separate content server must be asked over HTTP even with the in-process answers
 * connected.
 */
using System.Diagnostics;
using Content.Release;
using Engine;
using Engine.Logging;
using Engine.Web;

namespace App.Tests;

/// <summary>
/// The embedded server's answers for what its folder lacks come from the game's own web service,
/// byte for byte what its web server sends, and the web server is left unstarted until someone
/// asks for something only it serves.
/// </summary>
public sealed class EmbeddedServerInProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("embedded-in-process-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The folder holds one picture and no update files, so the requests for those meet the "folder
    /// lacks it" case.
    /// </summary>
    private string Packaged()
    {
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "pictures"));
        File.WriteAllText(Path.Combine(packaged, "pictures", "01-lake.jpg"), "packaged picture");
        return packaged;
    }

    /// <summary>
    /// The request is finished by stepping the world, so the loop steps until it is done. The
    /// loop's 60 seconds exceed the request's own 30, which leaves a timed-out request time to end
    /// by itself and be returned with its error.
    /// </summary>
    private static WebRequest Fetch(World world, string address)
    {
        var request = world.Web.Get(address, timeoutSeconds: 30);
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A step of zero seconds lets the web service work without moving game time.
            world.Step(0f);
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"{address} was not answered");
        return request;
    }

    [Theory]
    [InlineData("version.json")]
    [InlineData("manager/review.json?t=1798088309")]
    [InlineData("manager/package/Android/pack_download.xml")]
    [InlineData("manager/files.txt")]
    public async Task Each_answer_for_what_the_folder_lacks_is_the_web_server_s_without_starting_it(string path)
    {
        await using var server = await CataloguePictureServer.StartAsync(null, 0, Packaged(), new EngineConsole(), appVersion: "2.5");
        Assert.NotNull(server);
        var inProcess = new World();
        server.AnswerInProcess(inProcess.Web);

        // The in-process answer has to be fetched first: the HTTP request below starts the web
        // server, and the check for "not started" would then fail.
        var answered = Fetch(inProcess, server.BaseAddress + path);
        Assert.False(server.WebServerStarted);

        // This new world was never given to AnswerInProcess, so its request takes the real way
        // over HTTP and provides the answer to compare with.
        var overHttp = Fetch(new World(), server.BaseAddress + path);
        Assert.True(server.WebServerStarted);
        Assert.Equal(overHttp.StatusCode, answered.StatusCode);
        Assert.Equal(200, answered.StatusCode);
        Assert.Equal(overHttp.Bytes, answered.Bytes);
        // The sizes and the error are compared as well, so code that shows progress or failures
        // cannot tell the two ways apart.
        Assert.Equal(overHttp.ExpectedBytes, answered.ExpectedBytes);
        Assert.Equal(overHttp.DownloadedBytes, answered.DownloadedBytes);
        Assert.Equal(overHttp.Error, answered.Error);
    }

    [Theory]
    [InlineData("01-lake.jpg", 200, "packaged picture")]
    [InlineData("manager/Lobby^Lobby", 404, "")]
    [InlineData("Lobby/Lobby", 404, "")]
    public async Task A_picture_or_an_unknown_path_starts_the_web_server_and_gets_its_answer(string path, int status, string body)
    {
        // Counts the starts. The event may come from another thread, hence the interlocked
        // increment and the volatile read.
        var started = 0;
        await using var server = await CataloguePictureServer.StartAsync(null, 0, Packaged(), new EngineConsole(), appVersion: "2.5");
        Assert.NotNull(server);
        // Subscribed before the first request, since that request is what starts the web server.
        server.WebServerStarting += () => Interlocked.Increment(ref started);
        var world = new World();
        server.AnswerInProcess(world.Web);

        var request = Fetch(world, server.BaseAddress + path);

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        Assert.True(server.WebServerStarted);
        // Exactly one: the start must be announced, and not repeated.
        Assert.Equal(1, Volatile.Read(ref started));
    }

    [Fact]
    public async Task A_published_release_is_served_by_the_web_server_not_in_process()
    {
        var build = Path.Combine(_root, "build");
        Directory.CreateDirectory(Path.Combine(build, "StreamingAssets"));
        File.WriteAllText(Path.Combine(build, "StreamingAssets", "Lobby^Lobby"), "manifest bundle");
        var releases = Path.Combine(_root, "releases");
        // Published twice so that there is an older release to pass over: the newest one carries
        // the number 1002, which is checked at the end.
        ReleasePublisher.Publish(new ReleaseRequest { From = build, Releases = releases });
        ReleasePublisher.Publish(new ReleaseRequest { From = build, Releases = releases });
        await using var server = await CataloguePictureServer.StartAsync(null, 0, Packaged(), new EngineConsole(), releases);
        Assert.NotNull(server);
        Assert.True(server.ServesRelease);
        var world = new World();
        server.AnswerInProcess(world.Web);

        // The base address ends in the pictures folder, so "../" climbs to the root of the
        // release, where version.json lies.
        var description = Fetch(world, new Uri(server.BaseAddress, "../version.json").ToString());

        Assert.True(server.WebServerStarted);
        Assert.Contains("\"resVer\": 1002", description.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_separate_server_is_asked_over_http()
    {
        var external = Path.Combine(_root, "external");
        Directory.CreateDirectory(external);
        File.WriteAllText(Path.Combine(external, "version.json"), "{\"resVer\": 7}");
        var log = new List<string>();
        // The folder has its own version.json but no manager/files.txt, so the second request
        // below can only be met from the fallback files. The log lines are added under a lock
        // because the server handles requests on other threads.
        await using var other = new ContentServer.ContentServerHost(new ContentServer.ContentServerOptions
        {
            Root = external, Urls = ["http://127.0.0.1:0"], FallbackFiles = SubPackagePublisher.NothingToUpdate(1, "2.5"), Log = line => { lock (log) log.Add(line); },
        });
        await other.StartAsync();
        await using var server = await CataloguePictureServer.StartAsync(other.BaseAddress, 0, Packaged(), new EngineConsole());
        Assert.NotNull(server);
        var world = new World();
        server.AnswerInProcess(world.Web);

        // The value 7 is in the separate server's folder only, so this text proves who answered.
        Assert.Equal("{\"resVer\": 7}", Fetch(world, other.BaseAddress + "version.json").Text);
        Assert.Equal(200, Fetch(world, other.BaseAddress + "manager/files.txt").StatusCode);
        lock (log)
        {
            // The log of the separate server shows that both requests really reached it.
            Assert.Contains("GET /version.json -> 200", log);
            Assert.Contains("GET /manager/files.txt -> 200", log);
        }
    }
}
