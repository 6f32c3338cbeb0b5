/*
 * Runs the game's picture server over temporary folders and reads its answers with a plain HTTP
 * client. With published releases it must serve the newest one. Without any it must fall back to
 * the packaged pictures, log an error if a release folder was named, and tell the version manager
 * that there is nothing to update. The addresses are built from BaseAddress, which points at the
 * pictures, so files of the release itself are reached through "../".
 */
using System.Net;
using Content.Release;
using Engine.Logging;

namespace App.Tests;

/// <summary>The game's in-process server over the newest published release: the release and its pictures.</summary>
public sealed class ReleasePictureServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("release-server-").FullName;
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Serves_the_newest_release_with_the_pictures_below_it()
    {
        // A small build with one bundle and one picture, laid out as the publisher reads it:
        // bundles in StreamingAssets, pictures in content/pictures.
        var build = Path.Combine(_root, "build");
        Directory.CreateDirectory(Path.Combine(build, "StreamingAssets"));
        File.WriteAllText(Path.Combine(build, "StreamingAssets", "Lobby^Lobby"), "manifest bundle");
        Directory.CreateDirectory(Path.Combine(build, "content", "pictures"));
        File.WriteAllText(Path.Combine(build, "content", "pictures", "01-lake.jpg"), "new picture");
        var releases = Path.Combine(_root, "releases");
        ReleasePublisher.Publish(new ReleaseRequest { From = build, Releases = releases });
        // The second publish makes a newer release. Its number 1002 is what the description must
        // show below.
        ReleasePublisher.Publish(new ReleaseRequest { From = build, Releases = releases });
        var console = new EngineConsole();

        // The packaged folder named here is never created, so the picture can only come from the
        // release.
        await using var server = await CataloguePictureServer.StartAsync(null, 0, Path.Combine(_root, "packaged"), console, releases);

        Assert.NotNull(server);
        Assert.EndsWith("/pictures/", server.BaseAddress.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal("new picture", await _client.GetStringAsync(new Uri(server.BaseAddress, "01-lake.jpg")));
        var description = await _client.GetStringAsync(new Uri(server.BaseAddress, "../version.json"));
        Assert.Contains("\"resVer\": 1002", description, StringComparison.Ordinal);
        // The bundle is stored as "Lobby^Lobby" but asked for as "Lobby/Lobby": in the release the
        // "^" of the name has become a folder separator.
        Assert.Equal("manifest bundle", await _client.GetStringAsync(new Uri(server.BaseAddress, "../Lobby/Lobby")));
    }

    [Fact]
    public async Task Without_a_release_it_serves_the_packaged_pictures_and_says_so()
    {
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "pictures"));
        File.WriteAllText(Path.Combine(packaged, "pictures", "01-lake.jpg"), "packaged picture");
        var releases = Path.Combine(_root, "releases");
        // A publish that never finished is no release.
        Directory.CreateDirectory(Path.Combine(releases, ReleaseLayout.PartialPrefix + "x"));
        var console = new EngineConsole();
        var errors = new List<string>();
        // Attached before the server starts, because the missing release is reported while it
        // starts.
        console.MessageReceived += m =>
        {
            if (m.Category == LogCategory.Error)
                errors.Add(m.Text);
        };

        await using var server = await CataloguePictureServer.StartAsync(null, 0, packaged, console, releases);

        Assert.NotNull(server);
        // The fallback must really serve: the text is that of the packaged picture.
        Assert.Equal("packaged picture", await _client.GetStringAsync(new Uri(server.BaseAddress, "01-lake.jpg")));
        // The fallback is not silent: a player's log must show why the releases were not used.
        Assert.Contains(errors, e => e.Contains("no published release", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_release_it_answers_the_version_manager_with_nothing_to_update()
    {
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "pictures"));
        var console = new EngineConsole();

        // No release folder is given here, and the application version is passed on to appear in
        // the review answer.
        await using var server = await CataloguePictureServer.StartAsync(null, 0, packaged, console, appVersion: "2.5");

        Assert.NotNull(server);
        // The answer goes through the game's own parser, so this also checks that the version
        // manager can read it.
        var review = GRELK.ReviewVersionRequest.Parse(await _client.GetStringAsync(new Uri(server.BaseAddress, "manager/review.json?t=1")));
        // The installed release, for this very application version, not skipped: the decision is "up to date".
        Assert.Equal((GRELK.GameConst.version, "2.5", 0), review);
        var list = await _client.GetByteArrayAsync(new Uri(server.BaseAddress, "manager/package/Android/pack_download.xml"));
        // An empty list without an error means "no sub-packages". A null result would fail the
        // type check.
        Assert.Empty(Assert.IsAssignableFrom<IEnumerable<GRELK.CSubPackageUnit>>(GRELK.PackDownloadList.Parse(list, out var error)));
        Assert.Null(error);
        Assert.Equal("", await _client.GetStringAsync(new Uri(server.BaseAddress, "manager/files.txt")));
        // Nothing else is made up.
        using var missing = await _client.GetAsync(new Uri(server.BaseAddress, "manager/Lobby^Lobby"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
