/*
 * Sends requests that try to leave the root, reach hidden files or block the server, and checks
 * that they get a plain 404 while links inside the root still work. The constructor builds a base
 * folder holding the root and an "outside" folder with a secret, then adds symbolic links and a
 * named pipe where the system has them. InitializeAsync serves the root and DisposeAsync stops the
 * host before deleting the base. HttpClient sends most requests; curl repeats some with the path
 * exactly as written.
 */
using System.Net;
using System.Net.Http.Headers;

namespace ContentServer.Tests;

/// <summary>Requests a careless or hostile client sends, against a root laid with links, hidden folders and a named pipe.</summary>
public sealed class HostileRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The same text lies outside the root and in the hidden files, so one search of a response
    /// body reveals a leak from either.
    /// </summary>
    private const string Secret = "secret outside the root";

    private readonly string _base = Directory.CreateTempSubdirectory("content-server-hostile-").FullName;
    private readonly string _root;
    private ContentServerHost? _host;
    private readonly HttpClient _client = new();

    public HostileRequestTests()
    {
        _root = Path.Combine(_base, "root");
        var outside = Path.Combine(_base, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), Secret);
        Directory.CreateDirectory(Path.Combine(_root, "pictures"));
        File.WriteAllText(Path.Combine(_root, "pictures", "b.png"), "png");
        File.WriteAllText(Path.Combine(_root, "files.txt"), "manifest");
        Directory.CreateDirectory(Path.Combine(_root, ".git"));
        File.WriteAllText(Path.Combine(_root, ".git", "config"), Secret);
        File.WriteAllText(Path.Combine(_root, ".env"), Secret);
        // Links and the pipe are made only on systems other than Windows; the tests that need them
        // use the Unix attributes.
        if (OperatingSystem.IsWindows())
            return;
        File.CreateSymbolicLink(Path.Combine(_root, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(_root, "top"), "/");
        File.CreateSymbolicLink(Path.Combine(_root, "secret.txt"), Path.Combine(outside, "secret.txt"));
        // A relative target is resolved from the link's own folder: root/../outside/secret.txt is
        // the secret beside the root.
        File.CreateSymbolicLink(Path.Combine(_root, "up.txt"), "../outside/secret.txt");
        // A link may be made before its target exists. These two lead only to each other, so
        // following them never reaches a file.
        File.CreateSymbolicLink(Path.Combine(_root, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(_root, "loop-b"), "loop-a");
        // Leads back to the root, so a path can repeat "self" any number of times and still name
        // the same file.
        File.CreateSymbolicLink(Path.Combine(_root, "self"), ".");
        // The link's own name is not hidden, only its target is. Checking the requested name alone
        // would miss it.
        File.CreateSymbolicLink(Path.Combine(_root, "config"), ".git/config");
        File.CreateSymbolicLink(Path.Combine(_root, "album"), "pictures");
        File.CreateSymbolicLink(Path.Combine(_root, "latest.png"), "pictures/b.png");
        File.CreateSymbolicLink(Path.Combine(_root, "null"), "/dev/null");
        // Opening a pipe for reading normally blocks until somebody opens it for writing, and
        // nobody does here. The server must therefore recognise it without waiting on it.
        MakeFifo(Path.Combine(_root, "pipe.jpg"));
        File.CreateSymbolicLink(Path.Combine(_root, "pipe-link.jpg"), "pipe.jpg");
    }

    public async Task InitializeAsync()
    {
        _host = new ContentServerHost(new ContentServerOptions { Root = _root, Urls = ["http://127.0.0.1:0"] });
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_host is not null)
            await _host.DisposeAsync();
        // The recursive delete removes the links themselves and does not follow them, which
        // matters with a link to "/" in the tree.
        Directory.Delete(_base, true);
    }

    /// <summary>
    /// Each row is a path and the reason for its refusal, used only in the failure message. For
    /// example, "pictures/.%2E/.git/config" decodes to pictures/../.git/config, which is
    /// .git/config in the root. "pictures/..%2F..%2Foutside%2Fsecret.txt" climbs twice, to the base
    /// folder, and then names the real secret.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "out/secret.txt", "folder link out of the root" },
        { "top/etc/hostname", "link to the file-system root" },
        { "secret.txt", "file link out of the root" },
        { "up.txt", "relative file link out of the root" },
        { "loop-a", "link loop" },
        { "self/self/self/files.txt/", "link to the root itself, trailing slash" },
        { ".git/config", "hidden folder" },
        { ".env", "hidden file" },
        { "pictures/.%2E/.git/config", "encoded dot segment" },
        { "%2e%2e/outside/secret.txt", "encoded traversal" },
        { "pictures/..%2F..%2Foutside%2Fsecret.txt", "encoded slash traversal" },
        { "pictures%2F..%2F.git%2Fconfig", "encoded slashes into a hidden folder" },
        { "..%5Coutside%5Csecret.txt", "backslash traversal" },
        { "config", "link into a hidden folder" },
        { "pipe.jpg", "named pipe" },
        { "pipe-link.jpg", "link to a named pipe" },
        { "null", "device outside the root" },
        { "files.txt/", "trailing slash on a file" },
        { "pictures/b.png/", "trailing slash on a file in a folder" },
        { "pictures/", "folder" },
        { "pictures//b.png", "empty path part" },
    };

    [UnixTheory]
    [MemberData(nameof(Refused))]
    public async Task Refused_requests_answer_not_found_at_once(string path, string why)
    {
        // HEAD is tried as well because it must give the same status. It has no body, so for it
        // only the status check carries weight.
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            // The guard only stops a hanging request from hanging the run; a sound server answers at once.
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            using var request = new HttpRequestMessage(method, _host!.BaseAddress + path);
            using var response = await _client.SendAsync(request, guard.Token);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{method} {path} ({why}): {(int)response.StatusCode}");
            Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync(guard.Token), StringComparison.Ordinal);
        }
    }

    [UnixFact]
    public async Task Many_requests_for_a_named_pipe_leave_the_server_answering()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The query is lazy: WhenAll runs through it and so starts all 80 requests together. If
        // each one held a thread waiting on the pipe, the server could run out of threads to
        // answer with.
        var requests = Enumerable.Range(0, 80).Select(_ => _client.GetAsync(_host!.BaseAddress + "pipe.jpg", guard.Token));
        var responses = await Task.WhenAll(requests);
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.NotFound, r.StatusCode));
        foreach (var r in responses)
            r.Dispose();
        // An ordinary file is asked for under the same 30-second guard, to show that the pipe
        // requests left nothing stuck.
        Assert.Equal("manifest", await _client.GetStringAsync(_host!.BaseAddress + "files.txt", guard.Token));
    }

    [UnixTheory]
    [InlineData("album/b.png", "png", "image/png")]
    [InlineData("latest.png", "png", "image/png")]
    [InlineData("pictures/b.png", "png", "image/png")]
    public async Task Links_that_stay_inside_the_root_are_served_with_ranges_and_etags(string path, string body, string type)
    {
        using var response = await _client.GetAsync(_host!.BaseAddress + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, _host.BaseAddress + path);
        // Offsets 1 to 1 are one byte, so "png" must give "n", the same as body[1..2].
        ranged.Headers.Range = new RangeHeaderValue(1, 1);
        using var partial = await _client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(body[1..2], await partial.Content.ReadAsStringAsync());
    }

    [UnixFact("curl")]
    public async Task Curl_sees_the_same_answers()
    {
        var address = _host!.BaseAddress.ToString();
        // HttpClient's Uri would fold "../outside/secret.txt" before sending it. With --path-as-is
        // curl sends the dots unchanged, so the server itself has to refuse them.
        foreach (var (path, code) in new[] { ("files.txt", "200"), ("out/secret.txt", "404"), (".git/config", "404"), ("%2e%2e/outside/secret.txt", "404"), ("../outside/secret.txt", "404"), ("pipe.jpg", "404"), ("files.txt/", "404") })
        {
            // The body goes to /dev/null and -w prints the status, so the output is the code
            // alone. A 404 still exits with 0, whereas the time limit gives another exit code.
            var (exit, output, error) = await Tools.RunAsync("curl", "-s", "--path-as-is", "--max-time", "20", "-o", "/dev/null", "-w", "%{http_code}", address + path);
            Assert.True(exit == 0, $"curl {path}: exit {exit} {error}");
            Assert.True(output == code, $"curl {path}: {output}, expected {code}");
        }
        var ranged = await Tools.RunAsync("curl", "-s", "-i", "-r", "2-4", address + "files.txt");
        Assert.Contains("206 Partial Content", ranged.Output, StringComparison.Ordinal);
        // Offsets 2 to 4 of "manifest" are n, i and f. The -i option puts the headers into the
        // output, so the body is what follows the blank line.
        Assert.EndsWith("\r\n\r\nnif", ranged.Output, StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        // The constructor cannot await, so the call blocks until mkfifo has ended; the links and
        // tests that follow need the pipe in place.
        var (code, _, error) = Tools.RunAsync("mkfifo", path).GetAwaiter().GetResult();
        Assert.True(code == 0, "mkfifo: " + error);
    }
}
