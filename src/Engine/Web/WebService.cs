using System.Buffers;
using System.Diagnostics;
using System.Net;
using Engine.Logging;

namespace Engine.Web;

/// <summary>
/// Starts web requests and simple fetches. Every network request goes through one shared client
/// whose open connections per server are bounded (<see cref="WebSettings.MaxConnectionsPerServer"/>),
/// so starting hundreds of requests queues them instead of opening hundreds of sockets.
/// The world polls the service at the start of each frame; that is when requests finish, time out
/// and call back, always on the main thread.
/// </summary>
public sealed class WebService : IDisposable
{
    private const int ChunkSize = 81920;

    private readonly EngineConsole _console;
    private readonly Func<double> _realTime;
    private readonly Func<string> _packagedContentPath;
    private readonly ReachabilityProbe _probe = new();
    private readonly List<WebRequest> _active = [];
    private readonly List<WebRequest> _started = [];
    private readonly Lock _startedGate = new();
    private readonly Lock _clientGate = new();
    private HttpClient? _client;
    private bool _disposed;

    /// <param name="settings">Connection bound, offline mode, reachability override, packaged-content folder.</param>
    /// <param name="console">Where failures of callbacks are logged.</param>
    /// <param name="realTime">Real seconds, the clock time-outs are measured on (the world's clock).</param>
    /// <param name="packagedContentPath">The packaged-content folder when the settings name none.</param>
    public WebService(WebSettings? settings = null, EngineConsole? console = null, Func<double>? realTime = null, Func<string>? packagedContentPath = null)
    {
        settings ??= new WebSettings();
        _console = console ?? new EngineConsole();
        MaxConnectionsPerServer = Math.Max(1, settings.MaxConnectionsPerServer);
        Offline = settings.Offline;
        ReachabilityOverride = settings.ReachabilityOverride;
        if (settings.PackagedContentPath is { } fixedPath)
            _packagedContentPath = () => fixedPath;
        else
            _packagedContentPath = packagedContentPath ?? (() => Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        if (realTime is null)
        {
            var started = Stopwatch.GetTimestamp();
            realTime = () => Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
        _realTime = realTime;
    }

    public int MaxConnectionsPerServer { get; }

    /// <summary>In offline mode the network is reported unreachable and network requests fail at once; local files still load.</summary>
    public bool Offline { get; set; }

    /// <summary>When set, reported instead of what the operating system says.</summary>
    public Reachability? ReachabilityOverride { get; set; }

    /// <summary>Network reachability: none in offline mode, else the override, else the operating system's answer.</summary>
    public Reachability Reachability => Offline ? Reachability.None : ReachabilityOverride ?? _probe.Current;

    /// <summary>Requests started and not yet finished (or finished and not yet reported).</summary>
    public int ActiveCount
    {
        get
        {
            lock (_startedGate)
                return _active.Count + _started.Count;
        }
    }

    /// <summary>Starts a GET request; <paramref name="timeoutSeconds"/> of real time, 0 for none.</summary>
    public WebRequest Get(string address, int timeoutSeconds = 0) => Start(address, timeoutSeconds, isSimpleFetch: false);

    /// <summary>Starts a simple fetch: the whole body, no time-out.</summary>
    public WebRequest Fetch(string address) => Start(address, 0, isSimpleFetch: true);

    /// <summary>
    /// Main thread, once per frame: publishes finished requests, ends those past their time-out and
    /// runs their completion callbacks. A failing callback is logged and the others still run.
    /// </summary>
    public void Poll()
    {
        lock (_startedGate)
        {
            if (_started.Count > 0)
            {
                _active.AddRange(_started);
                _started.Clear();
            }
        }
        if (_active.Count == 0)
            return;
        var now = _realTime();
        // Callbacks may start new requests; those wait in the started list until the next frame.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var request = _active[i];
            if (!request.Poll(now))
                continue;
            if (request.SendCompletion() is { } failure)
                _console.Exception(failure, $"Completion callback of the request for '{request.Address}' failed");
        }
        _active.RemoveAll(static r => r.CompletionSent);
    }

    /// <summary>
    /// For worker threads: downloads an address into a file and blocks until it is there. The
    /// time-out bounds the wait for the response and for each read, so a large file on a live
    /// connection is not cut off. Returns null on success, else the error text; a partial file is
    /// removed. Network requests share the bounded client with the frame loop's requests.
    /// </summary>
    public string? DownloadToFile(string address, string filePath, int timeoutMilliseconds, CancellationToken cancellation = default) =>
        DownloadToFileAsync(address, filePath, timeoutMilliseconds, cancellation).GetAwaiter().GetResult();

    /// <inheritdoc cref="DownloadToFile"/>
    public async Task<string?> DownloadToFileAsync(string address, string filePath, int timeoutMilliseconds, CancellationToken cancellation = default)
    {
        var target = WebAddress.Resolve(address, _packagedContentPath());
        if (target.Kind == WebAddressKind.Invalid)
            return target.Error;
        if (target.Kind == WebAddressKind.Http && Offline)
            return "Network is unreachable (offline mode)";
        if (_disposed)
            return "The web service is closed";
        var idle = timeoutMilliseconds > 0 ? TimeSpan.FromMilliseconds(timeoutMilliseconds) : Timeout.InfiniteTimeSpan;
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        string? error;
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(filePath)) is { } folder)
                Directory.CreateDirectory(folder);
            error = target.Kind == WebAddressKind.File
                ? await CopyFileAsync(target.FilePath!, filePath, watchdog.Token).ConfigureAwait(false)
                : await DownloadHttpAsync(Client(), target.Uri!, filePath, idle, watchdog).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            error = WebRequest.AbortedError;
        }
        catch (OperationCanceledException)
        {
            error = WebRequest.TimeoutError;
        }
        catch (Exception e)
        {
            error = ErrorText(e);
        }
        if (error is not null)
            TryDelete(filePath);
        return error;
    }

    /// <summary>Stops every running request and closes the shared client.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        lock (_startedGate)
        {
            foreach (var request in _active)
                request.FinishOnMainThread(WebRequest.AbortedError);
            foreach (var request in _started)
                request.FinishOnMainThread(WebRequest.AbortedError);
        }
        lock (_clientGate)
        {
            _client?.Dispose();
            _client = null;
        }
    }

    private WebRequest Start(string address, int timeoutSeconds, bool isSimpleFetch)
    {
        var request = new WebRequest(address ?? "", timeoutSeconds, isSimpleFetch, _realTime());
        // Any thread may start a request; the frame loop picks it up at its next poll.
        lock (_startedGate)
            _started.Add(request);
        if (_disposed)
        {
            request.ReportFinished(null, "The web service is closed");
            return request;
        }
        var target = WebAddress.Resolve(address, _packagedContentPath());
        switch (target.Kind)
        {
            case WebAddressKind.Http when Offline:
                request.ReportFinished(null, "Network is unreachable (offline mode)");
                break;
            case WebAddressKind.Http:
                var client = Client();
                _ = Task.Run(() => RunHttpAsync(client, target.Uri!, request));
                break;
            case WebAddressKind.File:
                _ = Task.Run(() => RunFileAsync(target.FilePath!, request));
                break;
            default:
                request.ReportFinished(null, target.Error);
                break;
        }
        return request;
    }

    private HttpClient Client()
    {
        lock (_clientGate)
        {
            if (_client is not null)
                return _client;
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = MaxConnectionsPerServer,
                AutomaticDecompression = DecompressionMethods.All,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            // Time-outs are the requests' own, measured on the game's clock.
            _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            return _client;
        }
    }

    private static async Task RunHttpAsync(HttpClient client, Uri uri, WebRequest request)
    {
        var token = request.CancellationToken;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            request.ReportStatus(status);
            // A compressed body's announced length is not the length of what we read.
            var expected = response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength ?? -1 : -1;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = await ReadAllAsync(stream, expected, request, token).ConfigureAwait(false);
            var error = response.IsSuccessStatusCode
                ? null
                : $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
            request.ReportFinished(body, error);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted or timed out: the main thread has already set the error.
        }
        catch (Exception e)
        {
            // A worker must never throw: the failure becomes the request's error text.
            request.ReportFinished(null, ErrorText(e));
        }
    }

    private static async Task RunFileAsync(string path, WebRequest request)
    {
        var token = request.CancellationToken;
        try
        {
            if (!File.Exists(path))
            {
                request.ReportFinished(null, $"Cannot read file '{path}': not found");
                return;
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
            var body = await ReadAllAsync(stream, stream.Length, request, token).ConfigureAwait(false);
            request.ReportFinished(body, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            request.ReportFinished(null, $"Cannot read file '{path}': {e.Message}");
        }
    }

    private static async Task<string?> DownloadHttpAsync(HttpClient client, Uri uri, string filePath, TimeSpan idle, CancellationTokenSource watchdog)
    {
        watchdog.CancelAfter(idle);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        await using var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
        await using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, FileOptions.Asynchronous);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                watchdog.CancelAfter(idle);
                var read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), watchdog.Token).ConfigureAwait(false);
                if (read == 0)
                    return null;
                await file.WriteAsync(buffer.AsMemory(0, read), watchdog.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<string?> CopyFileAsync(string from, string to, CancellationToken token)
    {
        if (!File.Exists(from))
            return $"Cannot read file '{from}': not found";
        // Copying a file onto itself would truncate it first.
        if (string.Equals(Path.GetFullPath(from), Path.GetFullPath(to), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            return null;
        await using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, FileOptions.Asynchronous);
        await using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, FileOptions.Asynchronous);
        await source.CopyToAsync(target, token).ConfigureAwait(false);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing more to do: the caller already has the download's own error.
        }
    }

    private static async Task<byte[]> ReadAllAsync(Stream stream, long expected, WebRequest request, CancellationToken token)
    {
        request.ReportProgress(0, expected);
        if (expected >= 0 && expected <= Array.MaxLength)
        {
            var body = new byte[expected];
            var filled = 0;
            while (filled < body.Length)
            {
                var read = await stream.ReadAsync(body.AsMemory(filled, Math.Min(ChunkSize, body.Length - filled)), token).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException($"the body ended after {filled} of {expected} bytes");
                filled += read;
                request.ReportProgress(filled, expected);
            }
            // A body longer than announced must not be cut short silently.
            var probe = new byte[1];
            if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0)
                return body;
            using var longer = new MemoryStream();
            longer.Write(body);
            longer.Write(probe);
            await stream.CopyToAsync(longer, token).ConfigureAwait(false);
            request.ReportProgress(longer.Length, longer.Length);
            return longer.ToArray();
        }
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var collected = new MemoryStream();
            int n;
            while ((n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                collected.Write(buffer, 0, n);
                request.ReportProgress(collected.Length, -1);
            }
            return collected.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string ErrorText(Exception e) => e switch
    {
        HttpRequestException { InnerException: { } inner } http when !string.IsNullOrEmpty(inner.Message) => $"{http.Message} {inner.Message}".Trim(),
        _ => e.Message,
    };
}
