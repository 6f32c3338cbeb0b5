/*
 * Sends one table of oversized answers through `Get` with its own limit, `Fetch` under the service
 * default and the blocking `DownloadToFile`, and expects the same error text from each. The
 * wording tells where the excess was noticed: "announces" comes from the Content-Length header,
 * "is larger than" from counting the bytes received. Local files have a size check of their own
 * and must also be regular files. Frame-loop requests finish only while `FramePump` steps the
 * world.
 */
using Engine.Tests.Preferences;
using Engine.Web;
using Tests.Shared;

namespace Engine.Tests.Web;

/// <summary>Every body is bounded: by the service's default, by the caller's own limit, and after decompression.</summary>
public sealed class BodyLimitTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Equals the 1048576 written out in the expected texts below, so the two have to change
    /// together.
    /// </summary>
    private const long Limit = 1024 * 1024;

    private readonly ScratchFolder _folder = new();
    private LocalWebServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalWebServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// "/endless" sends no length and "/gzip-bomb" announces only its small packed size, so both
    /// are caught while counting. "/liar" sends 10 bytes and then stalls, so only its header can
    /// give it away. "/bytes/1048577" is one byte over the limit.
    /// </summary>
    public static TheoryData<string, string> HostileAnswers => new()
    {
        { "/endless", "The response is larger than the limit of 1048576 bytes" },
        { "/liar", "The response announces 3000000000 bytes, more than the limit of 1048576 bytes" },
        { "/gzip-bomb", "The response is larger than the limit of 1048576 bytes" },
        { "/bytes/1048577", "The response announces 1048577 bytes, more than the limit of 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_request_over_its_own_limit_fails_with_error_text(string path, string error)
    {
        var world = new World();
        var request = world.Web.Get(_server.Url(path), timeoutSeconds: 30, maxBytes: Limit);
        Assert.Equal(Limit, request.MaxBytes);
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal(error, request.Error);
        Assert.True(request.IsOverLimit);
        // Bytes received before the limit was hit are not handed out as if they were a body.
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_request_without_a_limit_of_its_own_has_the_service_default(string path, string error)
    {
        var world = new World(new WorldOptions { Web = new WebSettings { MaxBodyBytes = Limit } });
        var request = world.Web.Fetch(_server.Url(path));
        Assert.Equal(Limit, request.MaxBytes);
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void The_default_limit_is_64_MiB()
    {
        var world = new World();
        Assert.Equal(64L * 1024 * 1024, world.Web.Get(_server.Url("/text")).MaxBytes);
    }

    /// <summary>
    /// The bound is inclusive: a body of exactly `maxBytes` passes. The gzip row sets the limit to
    /// the unpacked size, 33554432 bytes, which shows that unpacked bytes are what is counted.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1048576", 1048576L)]
    [InlineData("/gzip-bomb", LocalWebServer.GzipBombBytes)]
    public void A_body_at_the_limit_arrives_whole(string path, long size)
    {
        var world = new World();
        var request = world.Web.Get(_server.Url(path), maxBytes: size);
        FramePump.Until(world, () => request.IsDone);
        Assert.Null(request.Error);
        Assert.False(request.IsOverLimit);
        Assert.Equal(size, request.Bytes.Length);
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public async Task A_download_into_a_file_over_its_limit_fails_and_leaves_no_file(string path, string error)
    {
        using var web = new WebService();
        var target = _folder.File("download.bin");
        var result = await Task.Run(() => web.DownloadToFile(_server.Url(path), target, 30_000, maxBytes: Limit));
        Assert.Equal(error, result);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_local_file_over_the_limit_is_refused()
    {
        var path = _folder.File("big.bin");
        // One byte over the limit, which gives the 1048577 in the expected text.
        HostileFiles.Sparse(path, Limit + 1);
        var world = new World();
        var request = world.Web.Get(new Uri(path).AbsoluteUri, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal($"Cannot read file '{path}': 1048577 bytes, more than the limit of 1048576 bytes", request.Error);
        Assert.True(request.IsOverLimit);
    }

    /// <summary>
    /// The first column is a key for `MakeSpecial` or, as with "/dev/zero", a path used as it
    /// stands. The device, pipe and link rows need a Unix system, so Windows runs only the first
    /// two.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles()
    {
        var data = new TheoryData<string, string> { { "folder", "it is a folder, not a file" }, { "missing", "not found" } };
        if (!OperatingSystem.IsWindows())
        {
            data.Add("/dev/zero", "it is a device, not a regular file");
            data.Add("fifo", "it is a named pipe, not a regular file");
            // The link is judged by what it points to, while the error text still carries the path
            // of the link itself.
            data.Add("link-to-zero", "it is a device, not a regular file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Only_regular_files_are_read(string name, string problem)
    {
        var path = MakeSpecial(name);
        var world = new World();
        // "/dev/zero" has no end and a pipe without a writer blocks its reader, so the kind of
        // file has to be settled before any reading starts.
        var request = world.Web.Get(new Uri(path).AbsoluteUri);
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal($"Cannot read file '{path}': {problem}", request.Error);

        // The blocking download has to refuse the same path with the same words as the frame-loop
        // request.
        using var web = new WebService();
        var copy = await Task.Run(() => web.DownloadToFile(new Uri(path).AbsoluteUri, _folder.File("copy.bin"), 5_000));
        Assert.Equal($"Cannot read file '{path}': {problem}", copy);
    }

    /// <summary>
    /// Turns a row's key into a full path and creates the object there, except for "missing", where
    /// only the path is made. A name without a case of its own is returned unchanged.
    /// </summary>
    private string MakeSpecial(string name)
    {
        switch (name)
        {
            case "folder":
                return Directory.CreateDirectory(_folder.File("a-folder")).FullName;
            case "missing":
                return _folder.File("missing.png");
            case "fifo":
                return HostileFiles.Fifo(_folder.File("pipe.png"));
            case "link-to-zero":
                var link = _folder.File("zero.png");
                File.CreateSymbolicLink(link, "/dev/zero");
                return link;
            default:
                return name;
        }
    }
}
