using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A plain static-file server over one release folder: GET and HEAD only, content types by
/// extension, byte ranges and ETags from the static-file middleware, and only regular files whose
/// real path lies inside the root (see <see cref="RootedFileProvider"/>).
/// Used in-process by the game and standalone by <see cref="Program"/>.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly ContentServerOptions _options;
    private readonly Lock _gate = new();
    private WebApplication? _app;
    private FirstConnectionWait? _waiting;

    public ContentServerHost(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Root))
            throw new ContentServerStartException("The content folder is not given.");
        _options = options;
        Root = Path.GetFullPath(options.Root);
        Fallbacks = new FallbackAnswers(Root, options.FallbackVersionDescription, options.FallbackFiles, options.MakeFallbackFiles);
    }

    /// <summary>What the server answers for the files its folder lacks; also usable without the web server.</summary>
    public FallbackAnswers Fallbacks { get; }

    /// <summary>True once the web server itself has begun to start (at once, or with its first connection).</summary>
    public bool WebServerStarted { get; private set; }

    /// <summary>Raised (on the starting thread) when the web server itself begins to start.</summary>
    public event Action? WebServerStarting;

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The addresses actually bound, known once <see cref="StartAsync"/> has returned.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>The first bound address, ending in "/".</summary>
    public Uri BaseAddress => Addresses.Count > 0
        ? Addresses[0]
        : throw new InvalidOperationException("The content server has not been started.");

    public bool IsRunning => _app is not null || _waiting is not null;

    /// <summary>
    /// Starts listening. Throws <see cref="ContentServerStartException"/> when an address is taken or invalid.
    /// With <see cref="ContentServerOptions.StartOnFirstConnection"/> the address is bound here and the
    /// web server itself starts once the first connection waits.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (IsRunning)
            throw new InvalidOperationException("The content server is already running.");
        if (!Directory.Exists(Root))
            throw new ContentServerStartException($"The content folder '{Root}' does not exist.");
        if (_options.Urls.Count == 0)
            throw new ContentServerStartException("No address to listen on was given.");
        // Binding ahead needs nothing of the web server's code: it is loaded only when it starts.
        if (_options.StartOnFirstConnection && SingleEndPoint() is { } endPoint)
        {
            var socket = BindListener(endPoint, _options.Urls[0]);
            Addresses = [new Uri($"http://{socket.LocalEndPoint}/")];
            _waiting = new FirstConnectionWait(socket, () => StartOnSocketAsync(socket));
            _options.Log?.Invoke($"Content server listening on {Addresses[0]}; it starts with the first request");
            return;
        }
        foreach (var url in _options.Urls)
        {
            if (ListenAddress.Problem(url) is { } problem)
                throw new ContentServerStartException($"The content server cannot listen on {problem}.");
        }
        await StartAppAsync(null, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// A server bound to start with its first connection starts now, on its own thread, for a caller
    /// that knows the first request comes soon. Nothing when it runs already or was started at once.
    /// </summary>
    public void StartNow()
    {
        FirstConnectionWait? waiting;
        lock (_gate)
            waiting = _waiting;
        waiting?.StartNow();
    }

    private async Task StartOnSocketAsync(Socket socket)
    {
        try
        {
            await StartAppAsync(socket, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The queued connections are refused rather than left waiting for a server that is not coming.
            socket.Dispose();
            _options.Log?.Invoke($"The content server could not start: {e.Message}");
            LateStartFailed?.Invoke(e.Message);
        }
    }

    /// <summary>Raised (on a worker thread) when a server bound early could not start at its first connection.</summary>
    public event Action<string>? LateStartFailed;

    private async Task StartAppAsync(Socket? bound, CancellationToken cancellationToken)
    {
        WebServerStarted = true;
        WebServerStarting?.Invoke();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = Root,
            WebRootPath = Root,
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        if (bound is not null)
        {
            // The server takes over the socket bound early, with the connections already waiting on it.
            builder.WebHost.UseUrls($"http://{bound.LocalEndPoint}");
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => bound);
        }
        else
            builder.WebHost.UseUrls([.. _options.Urls]);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        Configure(app);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsAddressProblem(e))
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ContentServerStartException(
                $"The content server could not listen on {string.Join(", ", _options.Urls)}: {e.Message}", e);
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        lock (_gate)
        {
            _app = app;
            if (bound is null)
                Addresses = [.. addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/"))];
        }
        _options.Log?.Invoke($"Content server serving '{Root}' on {string.Join(", ", Addresses)}");
    }

    // Only one literal IP address and port, with no path, can be bound ahead of the server; other
    // forms start it at once (and are checked as the server reads them).
    private IPEndPoint? SingleEndPoint()
    {
        if (_options.Urls.Count != 1 || !Uri.TryCreate(_options.Urls[0], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            return null;
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6) || uri.UserInfo.Length > 0 || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
            return null;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) ? new IPEndPoint(ip, uri.Port) : null;
    }

    private static Socket BindListener(IPEndPoint endPoint, string url)
    {
        // As the server's socket transport makes its listen socket, so both behave alike.
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (endPoint.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(endPoint);
            socket.Listen(512);
            return socket;
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new ContentServerStartException($"The content server could not listen on {url}: {e.Message}", e);
        }
    }

    public async Task StopAsync()
    {
        FirstConnectionWait? waiting;
        lock (_gate)
        {
            waiting = _waiting;
            _waiting = null;
        }
        if (waiting is not null)
            await waiting.StopAsync().ConfigureAwait(false);
        WebApplication? app;
        lock (_gate)
        {
            app = _app;
            _app = null;
        }
        if (app is null)
            return;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        _options.Log?.Invoke("Content server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private void Configure(WebApplication app)
    {
        var log = _options.Log;
        app.Use(async (context, next) =>
        {
            var method = context.Request.Method;
            if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            await next(context).ConfigureAwait(false);
            log?.Invoke($"{method} {context.Request.Path}{context.Request.QueryString} -> {context.Response.StatusCode}");
        });

        if (!Fallbacks.IsEmpty)
        {
            var fallbacks = Fallbacks;
            app.Use(async (context, next) =>
            {
                var path = context.Request.Path.Value ?? "";
                if (path.Length > 1 && fallbacks.For(path[1..]) is { } answer)
                {
                    context.Response.ContentType = answer.ContentType;
                    context.Response.ContentLength = answer.Body.Length;
                    if (HttpMethods.IsGet(context.Request.Method))
                        await context.Response.Body.WriteAsync(answer.Body).ConfigureAwait(false);
                    return;
                }
                await next(context).ConfigureAwait(false);
            });
        }

        var types = new FileExtensionContentTypeProvider();
        // Release folders also carry bundles, manifests and version files.
        types.Mappings[".kb"] = "application/octet-stream";
        types.Mappings[".ver"] = "text/plain";
        types.Mappings[".bytes"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new RootedFileProvider(Root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private static bool IsAddressProblem(Exception e) => e switch
    {
        IOException or SocketException or HttpListenerException or FormatException or UriFormatException => true,
        AggregateException a => a.InnerExceptions.Any(IsAddressProblem),
        _ => e.InnerException is not null && IsAddressProblem(e.InnerException),
    };
}
