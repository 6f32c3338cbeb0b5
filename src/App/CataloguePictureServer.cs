using Content.Release;
using ContentServer;
using Engine.Logging;
using Engine.Web;
using Game.catalogue;

namespace App;

/// <summary>
/// Where the catalogue's pictures come from: the in-process content server on 127.0.0.1 over the
/// packaged pictures (the default) or over the newest published release (its "pictures/" folder),
/// or a server started separately. Also makes the catalogue text,
/// whose packaged form lists the pictures on the default server, point at the server in use.
/// </summary>
internal sealed class CataloguePictureServer : IAsyncDisposable
{
    public const string PicturesFolder = "pictures";
    public const string CatalogueFile = "catalogue.txt";

    private ContentServerHost? _host;

    private CataloguePictureServer(Uri baseAddress, ContentServerHost? host, bool servesRelease = false)
    {
        BaseAddress = baseAddress;
        _host = host;
        ServesRelease = servesRelease;
    }

    /// <summary>True when the embedded server serves a published release, whose files only its web server has.</summary>
    public bool ServesRelease { get; }

    /// <summary>True once the embedded server's web server has begun to start.</summary>
    public bool WebServerStarted => _host?.WebServerStarted ?? false;

    /// <summary>Raised (on the starting thread) when the embedded server's web server begins to start.</summary>
    public event Action? WebServerStarting
    {
        add
        {
            if (_host is not null)
                _host.WebServerStarting += value;
        }
        remove
        {
            if (_host is not null)
                _host.WebServerStarting -= value;
        }
    }

    /// <summary>The address the pictures are served under, ending in "/".</summary>
    public Uri BaseAddress { get; }

    public static Uri DefaultBase => new($"http://127.0.0.1:{ContentServerOptions.DefaultPort}/");

    /// <summary>
    /// Uses <paramref name="external"/> when given; otherwise serves <paramref name="packagedContent"/>/pictures
    /// on 127.0.0.1:<paramref name="port"/>. Returns null, with a log line, when that cannot start
    /// (the port is taken, the folder is missing): the catalogue then works from the cache only.
    /// With <paramref name="releases"/> it serves the newest release there instead, pictures and all.
    /// Without one it answers the version manager as for the installed release of <paramref name="appVersion"/>.
    /// </summary>
    public static async Task<CataloguePictureServer?> StartAsync(Uri? external, int port, string packagedContent, EngineConsole console, string? releases = null, string? appVersion = null)
    {
        if (external is not null)
        {
            console.Log($"Catalogue pictures from the picture server at {external}");
            return new CataloguePictureServer(external, null);
        }
        var root = Path.Combine(packagedContent, PicturesFolder);
        var release = releases is null ? null : ReleaseFolders.Newest(releases);
        if (releases is not null && release is null)
            console.Error($"'{releases}' holds no published release; the content server serves the packaged pictures.");
        if (release is { } newest)
            root = newest.Folder;
        var host = new ContentServerHost(new ContentServerOptions
        {
            Root = root,
            Urls = [$"http://127.0.0.1:{port}"],
            // Without a published release the server stands for the packaged one: nothing to update.
            FallbackVersionDescription = $"{{\"resVer\": {GRELK.GameConst.version}, \"isShow\": 1, \"isShowks\": 1, \"CdnUrl\": \"http://127.0.0.1:{port}/\"}}",
            // ... and answers the version manager's requests likewise: no update, no packages (made
            // when first asked for: a start that asks for no update never loads what makes them).
            MakeFallbackFiles = release is null ? () => SubPackagePublisher.NothingToUpdate(GRELK.GameConst.version, appVersion ?? new Engine.Platform.PlatformSettings().Version) : null,
            // The port is held from now on, but the web server is made only when it is first asked
            // for something these answers do not cover (a picture): nothing of it delays the first
            // frame or weighs on the home screen.
            StartOnFirstConnection = true,
        });
        host.LateStartFailed += reason => console.Error($"The picture server could not start on 127.0.0.1:{port} ({reason}); "
            + "the catalogue shows cached pictures only.");
        try
        {
            await host.StartAsync().ConfigureAwait(false);
        }
        catch (ContentServerStartException e)
        {
            console.Error($"The picture server could not start on 127.0.0.1:{port} ({e.Message}). "
                + "Pick another port with --content-port N, or point to a running server with --content-server URL; "
                + "until then the catalogue shows cached pictures only.");
            return null;
        }
        if (release is { } served)
        {
            console.Log($"Content server serving release {served.ResVer} from '{host.Root}' on {host.BaseAddress}");
            return new CataloguePictureServer(new Uri(host.BaseAddress, ReleaseLayout.PicturesFolder + "/"), host, servesRelease: true);
        }
        console.Log($"Picture server serving '{host.Root}' on {host.BaseAddress}");
        return new CataloguePictureServer(host.BaseAddress, host);
    }

    /// <summary>The packaged catalogue text with its addresses moved from the default server to this one.</summary>
    public string CatalogueTextFor(string packagedText) => CatalogueText.Rebase(packagedText, DefaultBase, BaseAddress);

    /// <summary>
    /// Lets <paramref name="web"/> answer what the embedded server answers for files its folder lacks
    /// (the version description, "nothing to update") itself, with the same bytes and no connection,
    /// so the start never needs the web server; everything else (pictures, a release's files) still
    /// goes to it over HTTP. Nothing for a server started separately.
    /// </summary>
    public void AnswerInProcess(WebService web)
    {
        if (_host is not { } host)
            return;
        var fallbacks = host.Fallbacks;
        web.AnswerInProcess(host.BaseAddress, path => fallbacks.For(path) is { } answer ? new InProcessAnswer(answer.Body, AnnouncesLength: true) : null);
    }

    /// <summary>The embedded server, bound to start with its first request, starts now (on its own thread).</summary>
    public void StartNow() => _host?.StartNow();

    public async ValueTask DisposeAsync()
    {
        if (_host is not null)
            await _host.DisposeAsync().ConfigureAwait(false);
        _host = null;
    }
}
