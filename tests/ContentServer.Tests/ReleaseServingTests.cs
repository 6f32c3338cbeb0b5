/*
 * Publishes a release, serves it over HTTP and compares the answers with the files on disk and
 * with those of nginx. InitializeAsync publishes release 1001 and starts our server on its folder;
 * tests that need nginx start it themselves and leave it in _nginx for DisposeAsync. GetAsync
 * makes single requests and returns all that the comparisons need, while UpdateAsync walks through
 * a whole client update. The update test serves the folder above the releases instead, with a
 * second host of our own.
 */
using System.Net;
using System.Net.Http.Headers;
using Content.Release;

namespace ContentServer.Tests;

/// <summary>A published release served by our server and by nginx: both must answer every file alike.</summary>
public sealed class ReleaseServingTests : IAsyncLifetime
{
    private readonly ReleaseFixture _fixture = new();
    private readonly HttpClient _client = new();
    private PublishedRelease _release = null!;
    private ContentServerHost _ours = null!;
    /// <summary>
    /// Stays null in tests that do not start nginx, and DisposeAsync then skips it.
    /// </summary>
    private NginxServer? _nginx;

    public async Task InitializeAsync()
    {
        // The release must exist before the host is made, because its folder is the host's root.
        // Port 0 lets the system choose a port, and BaseAddress gives the address to use.
        _release = _fixture.Publish();
        _ours = new ContentServerHost(new ContentServerOptions { Root = _release.Folder, Urls = ["http://127.0.0.1:0"] });
        await _ours.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the fixture deletes the folder they serve from.
        _client.Dispose();
        await _ours.DisposeAsync();
        if (_nginx is not null)
            await _nginx.DisposeAsync();
        _fixture.Dispose();
    }

    [Fact]
    public async Task Our_server_serves_every_file_of_the_release_with_ranges_and_etags()
    {
        foreach (var path in ReleasePaths())
        {
            var bytes = File.ReadAllBytes(Path.Combine(_release.Folder, path));
            var whole = await GetAsync(_ours.BaseAddress, path);
            Assert.Equal((HttpStatusCode.OK, bytes.Length), (whole.Status, whole.Body.Length));
            Assert.Equal(bytes, whole.Body);
            Assert.NotNull(whole.ETag);
            // The tag just received goes back as If-None-Match; the file has not changed, so the
            // answer must be 304.
            Assert.Equal(HttpStatusCode.NotModified, (await GetAsync(_ours.BaseAddress, path, etag: whole.ETag)).Status);
            // Range ends are inclusive and C# slices are not: "bytes=1-3" is offsets 1, 2 and 3,
            // which is bytes[1..4]. A file needs at least four bytes to fill that range, so
            // shorter ones skip this part.
            if (bytes.Length >= 4)
            {
                var part = await GetAsync(_ours.BaseAddress, path, new RangeHeaderValue(1, 3));
                Assert.Equal(HttpStatusCode.PartialContent, part.Status);
                Assert.Equal(bytes[1..4], part.Body);
            }
        }
    }

    [UnixFact("nginx")]
    public async Task Nginx_and_our_server_give_the_same_bytes_sizes_and_range_answers_for_every_file()
    {
        _nginx = await NginxServer.StartAsync(_release.Folder);
        // In turn: no range, the first byte, three bytes inside, the last two bytes, everything
        // from offset 5, and a start past the end of the file. For the 700-byte file the fourth
        // gives "bytes 698-699/700" and the last one cannot be met.
        RangeHeaderValue?[] ranges = [null, new RangeHeaderValue(0, 0), new RangeHeaderValue(1, 3), new RangeHeaderValue(null, 2), new RangeHeaderValue(5, null), new RangeHeaderValue(1_000_000, null)];
        var paths = ReleasePaths();
        // Makes sure that the signature and the second layout are in the list, so that the loop
        // below does compare them.
        Assert.Contains("Lobby/plugin/plugin_4.bytes.sig", paths);
        Assert.Contains("manager/files.txt", paths);
        foreach (var path in paths)
        {
            // An empty file has no byte to give: ours refuses every range (416); nginx answers "bytes=0-0"
            // whole and refuses "bytes=1-3", so only the whole answer is compared.
            var empty = new FileInfo(Path.Combine(_release.Folder, path)).Length == 0;
            foreach (var range in empty ? [null] : ranges)
            {
                var ours = await GetAsync(_ours.BaseAddress, path, range);
                var theirs = await GetAsync(_nginx.BaseAddress, path, range);
                var what = $"{path} with range {range?.ToString() ?? "none"}";
                Assert.True(theirs.Status == ours.Status, $"{what}: nginx {theirs.Status}, ours {ours.Status}");
                Assert.True(theirs.ContentRange == ours.ContentRange, $"{what}: Content-Range nginx {theirs.ContentRange}, ours {ours.ContentRange}");
                // nginx explains a refused range in a page of its own; only the answers with content must agree.
                if (ours.Status is HttpStatusCode.OK or HttpStatusCode.PartialContent)
                {
                    Assert.True(theirs.Body.AsSpan().SequenceEqual(ours.Body), $"{what}: the bodies differ");
                    Assert.True(theirs.Length == ours.Length, $"{what}: Content-Length nginx {theirs.Length}, ours {ours.Length}");
                }
            }
            // nginx is asked with its own tag, since the two servers need not make the same tag
            // for a file.
            var nginxWhole = await GetAsync(_nginx.BaseAddress, path);
            Assert.Equal(HttpStatusCode.NotModified, (await GetAsync(_nginx.BaseAddress, path, etag: nginxWhole.ETag)).Status);
        }
        // One missing name lies at the root and one in a folder that exists.
        foreach (var missing in new[] { "missing.kb", "Lobby/missing.kb" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(_ours.BaseAddress, missing)).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(_nginx.BaseAddress, missing)).Status);
        }
    }

    [UnixFact("nginx")]
    public async Task A_client_following_the_version_description_updates_from_nginx_as_from_our_server()
    {
        // Both serve the releases folder; each release's "CdnUrl" points at its own folder on one of them.
        await using var ours = new ContentServerHost(new ContentServerOptions { Root = _fixture.Releases, Urls = ["http://127.0.0.1:0"] });
        // Both servers must run before the publishes below, because their ports, chosen at the
        // start, go into each "CdnUrl". The releases are thus published under servers already
        // running: 1001 exists, so nginx's is 1002 and ours 1003.
        await ours.StartAsync();
        _nginx = await NginxServer.StartAsync(_fixture.Releases);
        var forNginx = ReleasePublisher.Publish(_fixture.Request(cdnUrl: _nginx.BaseAddress + "{resVer}/"));
        var forOurs = ReleasePublisher.Publish(_fixture.Request(cdnUrl: ours.BaseAddress + "{resVer}/"));

        // The slash at the end matters: without it, resolving "version.json" against the address
        // would replace the version folder instead of going into it.
        var fromNginx = await UpdateAsync(new Uri(_nginx.BaseAddress, forNginx.ResVer + "/"));
        var fromOurs = await UpdateAsync(new Uri(ours.BaseAddress, forOurs.ResVer + "/"));

        Assert.Equal(fromOurs.Keys.Order(StringComparer.Ordinal), fromNginx.Keys.Order(StringComparer.Ordinal));
        // Six packed files, the module and its signature make eight.
        Assert.Equal(ReleaseFixture.PackedFiles.Length + 2, fromNginx.Count);
        foreach (var (key, bytes) in fromNginx)
        {
            // Signatures are made afresh for each release; everything else is the same bytes.
            if (!key.EndsWith(".sig", StringComparison.Ordinal))
                Assert.True(bytes.AsSpan().SequenceEqual(fromOurs[key]), $"{key} differs between the two servers");
        }
    }

    // What the hot start does: the version description, its base address, the manifest there, every
    // entry from its server path, checked against the manifest; a module only with a valid signature.
    private async Task<Dictionary<string, byte[]>> UpdateAsync(Uri versionServer)
    {
        // The version description comes first because it names the address for all later requests.
        // A parse failure gives null, and the parser's message becomes the test's.
        var description = GRELK.VersionDescription.Parse(await _client.GetStringAsync(new Uri(versionServer, "version.json")), out var error);
        Assert.True(description is not null, error);
        // Holds the description to the folder it was read from, with the slash at the end that the
        // plain joining of addresses below relies on.
        Assert.Equal(versionServer.ToString(), description.CdnUrl);
        var manifest = GRELK.HotStartManifest.Parse(await _client.GetStringAsync(description.CdnUrl + "files.txt"));
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in manifest.Entries)
        {
            var path = GRELK.ServerLayout.ServerPath(entry.Key);
            // Each segment is escaped on its own, so the slashes between them stay separators.
            var bytes = await _client.GetByteArrayAsync(description.CdnUrl + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
            Assert.Equal(entry.Size, bytes.Length);
            Assert.Equal(entry.Stamp, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
            files[entry.Key] = bytes;
        }
        var module = files[ReleaseFixture.ModuleKey];
        // The signature is checked on the bytes as served, before unscrambling. Scrambling a
        // second time with the same key gives back the module that was published.
        Assert.True(Engine.Code.ModuleSignature.Verify(module, files[ReleaseFixture.ModuleKey + ".sig"], _fixture.PublicKeyPem));
        Assert.Equal(_fixture.ModuleBytes, GRELK.AssetCipher.Scramble(module, ReleaseFixture.ScramblerKey));
        return files;
    }

    /// <summary>
    /// Lists what is on disk instead of what a manifest names, so the manifests and the version
    /// file are served and compared as well. Forward slashes make the paths usable in addresses on
    /// any system.
    /// </summary>
    private List<string> ReleasePaths() =>
        [.. Directory.EnumerateFiles(_release.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_release.Folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Sends one GET and returns the answer whatever its status, so callers can check 304, 404 and
    /// 416 without an exception. A null range or tag leaves its header out. ContentRange is text
    /// such as "bytes 1-3/700", or null when the answer has none.
    /// </summary>
    private async Task<(HttpStatusCode Status, byte[] Body, EntityTagHeaderValue? ETag, string? ContentRange, long? Length)> GetAsync(
        Uri server, string path, RangeHeaderValue? range = null, EntityTagHeaderValue? etag = null)
    {
        var address = new Uri(server, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Range = range;
        if (etag is not null)
            request.Headers.IfNoneMatch.Add(etag);
        using var response = await _client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        return (response.StatusCode, body, response.Headers.ETag, response.Content.Headers.ContentRange?.ToString(), response.Content.Headers.ContentLength);
    }
}
