/*
 * Drives `GetToFile` through success, refused answers, a dropped connection, a time-out and an
 * abort, and looks at what is left at the target path. A finished file stays with the caller,
 * while a request that fails on the network side leaves nothing there, even where an older file
 * stood. `IsOverLimit` and `IsFileError` tell the kinds of failure apart. The pump steps
 * zero-length frames, so game-clock time-outs run only when a test steps the world itself.
 */
using System.Security.Cryptography;
using Engine.Tests.Preferences;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Frame-loop requests whose body goes straight into a file, hashed on the way, never held whole in memory.</summary>
public sealed class DownloadIntoFileTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Also the largest size in the success cases, so that row runs exactly at the bound, and
    /// "/bytes/100001" is the first size beyond it.
    /// </summary>
    private const long Limit = 100_000;

    private readonly ScratchFolder _folder = new();
    private LocalWebServer _server = null!;

    public async Task InitializeAsync() => _server = await LocalWebServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _folder.Dispose();

    // What "/bytes/{size}" sends: 0, 1, 2 … 255 over and over in blocks of 16 KiB.
    private static byte[] Served(int size)
    {
        // For size 0 the block is empty, but the copy loop below then never runs, so its step of 0
        // cannot hang it.
        var block = new byte[Math.Min(size, 16 * 1024)];
        for (var i = 0; i < block.Length; i++)
            block[i] = (byte)i;
        var body = new byte[size];
        // The last copy is cut to what remains: 70,000 bytes are four blocks of 16,384 and a rest
        // of 4,464.
        for (var at = 0; at < size; at += block.Length)
            block.AsSpan(0, Math.Min(block.Length, size - at)).CopyTo(body.AsSpan(at));
        return body;
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(1)]
    [InlineData(0)]
    public void The_body_lands_in_the_file_with_its_md5_and_nothing_in_memory(int size)
    {
        var world = new World();
        var target = _folder.File("deep/er/body.bin");
        var request = world.Web.GetToFile(_server.Url($"/bytes/{size}"), target, timeoutSeconds: 15, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(size, request.DownloadedBytes);
        Assert.Empty(request.Bytes);
        Assert.Equal(Served(size), File.ReadAllBytes(target));
        // The hash is expected as lower-case hex, and an empty body has one too: the row with size
        // 0 compares against the MD5 of no bytes, not null.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Served(size))), request.BodyMd5);
        Assert.Equal(0, world.Web.ActiveCount);
        // Disposing a request that is still running aborts it and removes its file, so this checks
        // that disposing after the end leaves the file alone.
        request.Dispose();
        Assert.True(File.Exists(target), "the file of a finished request belongs to its caller");
    }

    [Fact]
    public void A_local_file_is_copied_with_its_md5()
    {
        var source = _folder.File("source.bin");
        File.WriteAllBytes(source, Served(70_000));
        var world = new World();
        var target = _folder.File("copy.bin");
        var request = world.Web.GetToFile(new Uri(source).AbsoluteUri, target, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(Served(70_000), File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Served(70_000))), request.BodyMd5);
    }

    /// <summary>
    /// The last column is the expected `IsOverLimit`: true where the size was the problem, false
    /// where the server answered with an error status.
    /// </summary>
    public static TheoryData<string, string, bool> Failures => new()
    {
        { "/bytes/100001", "The response announces 100001 bytes, more than the limit of 100000 bytes", true },
        { "/endless", "The response is larger than the limit of 100000 bytes", true },
        { "/gzip-bomb", "The response is larger than the limit of 100000 bytes", true },
        { "/error", "HTTP/1.1 500 Internal Server Error", false },
        { "/missing", "HTTP/1.1 404 Not Found", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_leaves_no_file_and_a_body_over_the_bound_is_not_read_past_it(string path, string error, bool overLimit)
    {
        var world = new World();
        var target = _folder.File("failed.bin");
        // The older file must go as well; a caller finding it after the failure could take it for
        // the new download.
        File.WriteAllText(target, "an older file");
        var request = world.Web.GetToFile(_server.Url(path), target, timeoutSeconds: 15, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);

        Assert.Equal(error, request.Error);
        Assert.Equal(overLimit, request.IsOverLimit);
        Assert.False(request.IsFileError);
        Assert.Null(request.BodyMd5);
        // Both ends are allowed: a body refused for its announced length may not have been read at
        // all, while "/endless" may be read up to the bound but not past it.
        Assert.InRange(request.DownloadedBytes, 0, Limit);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_connection_dropped_mid_body_fails_the_request_and_removes_the_part_written()
    {
        var world = new World();
        var target = _folder.File("dropped.bin");
        // The route announces 1000 bytes and closes after 500, so the file has been started when
        // the error comes.
        var request = world.Web.GetToFile(_server.Url("/drop"), target, timeoutSeconds: 15, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);

        Assert.True(request.HasError);
        Assert.False(request.IsOverLimit);
        Assert.False(request.IsFileError);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_time_out_on_the_game_clock_or_an_abort_mid_body_removes_the_part_written()
    {
        var world = new World();
        var timedOut = _folder.File("timed-out.bin");
        var aborted = _folder.File("aborted.bin");
        var slow = world.Web.GetToFile(_server.Url("/partial"), timedOut, timeoutSeconds: 2, maxBytes: Limit);
        // A timeout of 0 sets no time limit: this request survives the two-second step below and
        // ends with the abort error instead.
        var dropped = world.Web.GetToFile(_server.Url("/partial"), aborted, timeoutSeconds: 0, maxBytes: Limit);
        // "/partial" holds back its second half, so 500 bytes is a steady state in which both
        // files are partly written.
        FramePump.Until(world, () => slow.DownloadedBytes == 500 && dropped.DownloadedBytes == 500);
        Assert.True(File.Exists(timedOut));

        // One frame of two seconds uses up the whole timeout of `slow` at once, without two
        // seconds of real waiting.
        world.Step(2f);
        dropped.Dispose();

        Assert.Equal(WebRequest.TimeoutError, slow.Error);
        Assert.Equal(WebRequest.AbortedError, dropped.Error);
        // The workers close and remove their files once they see the cancellation.
        FramePump.Until(world, () => !File.Exists(timedOut) && !File.Exists(aborted));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_file_error_not_a_network_one()
    {
        var world = new World();
        // A plain file stands where the target would need a folder, so "inside.bin" cannot be
        // created although the server's answer is fine.
        var blocker = _folder.File("plain-file");
        File.WriteAllText(blocker, "");
        var request = world.Web.GetToFile(_server.Url("/bytes/10"), Path.Combine(blocker, "inside.bin"), timeoutSeconds: 15, maxBytes: Limit);
        FramePump.Until(world, () => request.IsDone);

        Assert.True(request.IsFileError);
        Assert.StartsWith("Cannot write file '", request.Error, StringComparison.Ordinal);
    }
}
