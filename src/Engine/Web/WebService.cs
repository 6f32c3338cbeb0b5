using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Engine.Logging;
using Engine.Platform;
using Engine.Work;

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
    private readonly IWorkRunner _work;
    private readonly ReachabilityProbe _probe = new();
    private readonly List<WebRequest> _active = [];
    private readonly List<WebRequest> _started = [];
    private readonly Lock _startedGate = new();
    private readonly Lock _clientGate = new();
    private HttpClient? _client;
    private bool _disposed;
    private (Uri Base, Func<string, InProcessAnswer?> Answer)[] _inProcess = [];

    /// <param name="settings">Connection bound, offline mode, reachability override, packaged-content folder.</param>
    /// <param name="console">Where failures of callbacks are logged.</param>
    /// <param name="realTime">Real seconds, the clock time-outs are measured on (the world's clock).</param>
    /// <param name="packagedContentPath">The packaged-content folder when the settings name none.</param>
    /// <param name="work">Where local files are read; the thread pool when not given.</param>
    public WebService(WebSettings? settings = null, EngineConsole? console = null, Func<double>? realTime = null, Func<string>? packagedContentPath = null,
        IWorkRunner? work = null)
    {
        _work = work ?? ThreadPoolWorkRunner.Instance;
        settings ??= new WebSettings();
        _console = console ?? new EngineConsole();
        MaxConnectionsPerServer = Math.Max(1, settings.MaxConnectionsPerServer);
        MaxBodyBytes = settings.MaxBodyBytes > 0 ? settings.MaxBodyBytes : WebSettings.DefaultMaxBodyBytes;
        MaxFileBytes = settings.MaxFileBytes > 0 ? settings.MaxFileBytes : WebSettings.DefaultMaxFileBytes;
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

    /// <summary>The body limit of requests whose caller names none.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>The size limit of downloads into files whose caller names none.</summary>
    public long MaxFileBytes { get; }

    /// <summary>In offline mode the network is reported unreachable and network requests fail at once; local files still load.</summary>
    public bool Offline { get; set; }

    /// <summary>When set, reported instead of what the operating system says.</summary>
    public Reachability? ReachabilityOverride { get; set; }

    /// <summary>Network reachability: none in offline mode, else the override, else the operating system's answer.</summary>
    public Reachability Reachability => Offline ? Reachability.None : ReachabilityOverride ?? _probe.Current;

    /// <summary>
    /// Asks the operating system about the network on a worker now (the question takes milliseconds),
    /// so a start that asks in a moment gets the kept answer without waiting on the frame thread.
    /// </summary>
    public void AskReachabilityAhead()
    {
        if (!Offline && ReachabilityOverride is null)
            _ = _work.Run(() =>
            {
                _ = _probe.Current;
                return Task.CompletedTask;
            });
    }

    /// <summary>Requests started and not yet finished (or finished and not yet reported).</summary>
    public int ActiveCount
    {
        get
        {
            lock (_startedGate)
                return _active.Count + _started.Count;
        }
    }

    /// <summary>
    /// Starts a GET request; <paramref name="timeoutSeconds"/> of real time, 0 for none. A body over
    /// <paramref name="maxBytes"/> (0: the service's <see cref="MaxBodyBytes"/>) fails the request.
    /// </summary>
    public WebRequest Get(string address, int timeoutSeconds = 0, long maxBytes = 0) => Start(address, timeoutSeconds, isSimpleFetch: false, maxBytes, null, false);

    /// <summary>Starts a simple fetch: the whole body (up to <paramref name="maxBytes"/>, 0: the default), no time-out.</summary>
    public WebRequest Fetch(string address, long maxBytes = 0) => Start(address, 0, isSimpleFetch: true, maxBytes, null, false);

    /// <summary>
    /// Starts a GET request whose body is written to <paramref name="filePath"/> as it arrives (created
    /// or truncated, its folder made) and hashed with MD5 on the way (<see cref="WebRequest.BodyMd5"/>),
    /// so no body is ever held whole in memory. Reading stops at <paramref name="maxBytes"/> (0: the
    /// service's <see cref="MaxFileBytes"/>): one byte more fails the request. An error status fails
    /// it without writing the body. Whatever fails, the file is removed; callers that replace a file
    /// download to a temporary name and rename it once they have checked it.
    /// </summary>
    public WebRequest GetToFile(string address, string filePath, int timeoutSeconds = 0, long maxBytes = 0, bool flushToDisk = false) =>
        Start(address, timeoutSeconds, isSimpleFetch: false, maxBytes > 0 ? maxBytes : MaxFileBytes, filePath, flushToDisk);

    /// <summary>
    /// Lets a server in this process answer requests below <paramref name="baseAddress"/> (an http
    /// address ending in "/") without a socket: <paramref name="answer"/> gets the path below it
    /// (no query, as the server's own routing sees it) and returns its answer, or null to let the
    /// request go over the network as before. Called on the thread that starts the request; it must
    /// be quick. Offline mode still fails such requests, as it would the server's.
    /// </summary>
    public void AnswerInProcess(Uri baseAddress, Func<string, InProcessAnswer?> answer)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(answer);
        if (!baseAddress.IsAbsoluteUri || baseAddress.Scheme != Uri.UriSchemeHttp || !baseAddress.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"'{baseAddress}' is not an http address ending in '/'", nameof(baseAddress));
        lock (_clientGate)
            _inProcess = [.. _inProcess, (baseAddress, answer)];
    }

    /// <summary>
    /// Sends one GET of <paramref name="address"/> on a worker and drops the answer, so that the
    /// connection, the client's code and the server's first answer are ready before a request that
    /// someone waits for. Nothing is reported; a failure is ignored. Only http addresses, never offline.
    /// </summary>
    /// <returns>a task that ends (never with an error) when the warm-up has ended or was not made.</returns>
    public Task Warm(string address)
    {
        if (Offline || _disposed || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || AnsweredInProcess(uri) is not null)
            return Task.CompletedTask;
        var client = Client();
        return Task.Run(async () =>
        {
            try
            {
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                // A warm-up that fails costs nothing: the real request will report what is wrong.
            }
        });
    }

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
    /// removed. Network requests share the bounded client with the frame loop's requests. A file
    /// over <paramref name="maxBytes"/> (0: the service's <see cref="MaxFileBytes"/>) is a failure.
    /// </summary>
    public string? DownloadToFile(string address, string filePath, int timeoutMilliseconds, CancellationToken cancellation = default, long maxBytes = 0) =>
        DownloadToFileAsync(address, filePath, timeoutMilliseconds, cancellation, maxBytes).GetAwaiter().GetResult();

    /// <inheritdoc cref="DownloadToFile"/>
    public async Task<string?> DownloadToFileAsync(string address, string filePath, int timeoutMilliseconds, CancellationToken cancellation = default, long maxBytes = 0)
    {
        var limit = maxBytes > 0 ? maxBytes : MaxFileBytes;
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
            error = target.Kind == WebAddressKind.File
                ? await CopyFileAsync(target.FilePath!, filePath, limit, watchdog.Token).ConfigureAwait(false)
                : AnsweredInProcess(target.Uri!) is { } answer
                    ? await WriteAnswerAsync(answer, filePath, limit, watchdog.Token).ConfigureAwait(false)
                    : await DownloadHttpAsync(Client(), target.Uri!, filePath, idle, limit, watchdog).ConfigureAwait(false);
        }
        catch (BodyTooLargeException e)
        {
            error = e.Message;
        }
        catch (FileWriteException e)
        {
            error = e.Message;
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

    private WebRequest Start(string address, int timeoutSeconds, bool isSimpleFetch, long maxBytes, string? filePath, bool flushToDisk)
    {
        var request = new WebRequest(address ?? "", timeoutSeconds, isSimpleFetch, _realTime(), maxBytes > 0 ? maxBytes : MaxBodyBytes, filePath, flushToDisk);
        // Any thread may start a request; the frame loop picks it up at its next poll.
        lock (_startedGate)
            _started.Add(request);
        if (_disposed)
        {
            Fail(request, "The web service is closed");
            return request;
        }
        var target = WebAddress.Resolve(address, _packagedContentPath());
        switch (target.Kind)
        {
            case WebAddressKind.Http when Offline:
                Fail(request, "Network is unreachable (offline mode)");
                break;
            case WebAddressKind.Http when AnsweredInProcess(target.Uri!) is { } answer:
                if (request.FilePath is null)
                    Answer(request, answer);
                else
                    _ = _work.Run(() => AnswerIntoFileAsync(request, answer));
                break;
            case WebAddressKind.Http:
                var client = Client();
                _ = Task.Run(() => RunHttpAsync(client, target.Uri!, request));
                break;
            case WebAddressKind.File:
                _ = _work.Run(() => RunFileAsync(target.FilePath!, request));
                break;
            default:
                Fail(request, target.Error);
                break;
        }
        return request;
    }

    // The answer of a server in this process for uri, or null when none of them answers it here.
    private InProcessAnswer? AnsweredInProcess(Uri uri)
    {
        var servers = _inProcess;
        if (servers.Length == 0 || uri.Scheme != Uri.UriSchemeHttp)
            return null;
        var path = uri.AbsolutePath;
        foreach (var (root, answer) in servers)
        {
            // Escaped paths are left to the server: its routing decodes them its own way.
            if (uri.Port != root.Port || !string.Equals(uri.Host, root.Host, StringComparison.OrdinalIgnoreCase)
                || !path.StartsWith(root.AbsolutePath, StringComparison.Ordinal) || path.Contains('%'))
                continue;
            if (answer(path[root.AbsolutePath.Length..]) is { } found)
                return found;
        }
        return null;
    }

    // Reported as the network path reports a 200 answer: status, the announced length, the body.
    private static void Answer(WebRequest request, InProcessAnswer answer)
    {
        request.ReportStatus(200);
        if (answer.AnnouncesLength && answer.Body.Length > request.MaxBytes)
        {
            Fail(request, AnnouncedTooMuch(answer.Body.Length, request.MaxBytes), overLimit: true);
            return;
        }
        if (answer.Body.Length > request.MaxBytes)
        {
            Fail(request, LargerThan(request.MaxBytes), overLimit: true);
            return;
        }
        request.ReportProgress(answer.Body.Length, answer.AnnouncesLength ? answer.Body.Length : -1);
        request.ReportFinished(answer.Body.AsSpan().ToArray(), null);
    }

    private static async Task AnswerIntoFileAsync(WebRequest request, InProcessAnswer answer)
    {
        request.ReportStatus(200);
        if (answer.Body.Length > request.MaxBytes)
        {
            Fail(request, answer.AnnouncesLength ? AnnouncedTooMuch(answer.Body.Length, request.MaxBytes) : LargerThan(request.MaxBytes), overLimit: true);
            return;
        }
        try
        {
            using var body = new MemoryStream(answer.Body, writable: false);
            await ReceiveIntoFileAsync(body, request.FilePath!, answer.AnnouncesLength ? answer.Body.Length : -1, request).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (request.CancellationToken.IsCancellationRequested)
        {
        }
        catch (FileWriteException e)
        {
            Fail(request, e.Message, fileError: true);
        }
    }

    private static async Task<string?> WriteAnswerAsync(InProcessAnswer answer, string filePath, long maxBytes, CancellationToken token)
    {
        if (answer.Body.Length > maxBytes)
            return answer.AnnouncesLength ? AnnouncedTooMuch(answer.Body.Length, maxBytes) : LargerThan(maxBytes);
        using var body = new MemoryStream(answer.Body, writable: false);
        await StreamToFileAsync(body, filePath, maxBytes, -1, null, null, flushToDisk: false, hash: false, token).ConfigureAwait(false);
        return null;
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
                // What static servers compress text with; the bytes it unpacks count against each
                // request's limit, so a small bomb cannot grow without bound.
                AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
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
            if (response.Content.Headers.ContentLength is { } announced && announced > request.MaxBytes)
            {
                Fail(request, AnnouncedTooMuch(announced, request.MaxBytes), overLimit: true);
                return;
            }
            // A compressed body's announced length is not the length of what we read.
            var expected = response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength ?? -1 : -1;
            var error = response.IsSuccessStatusCode ? null : StatusError(response);
            if (request.FilePath is { } filePath)
            {
                // An error page is not the file asked for.
                if (error is not null)
                    Fail(request, error);
                else
                {
                    await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    await ReceiveIntoFileAsync(source, filePath, expected, request).ConfigureAwait(false);
                }
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = await ReadAllAsync(stream, expected, request.MaxBytes, request, token).ConfigureAwait(false);
            request.ReportFinished(body, error);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted or timed out: the main thread has already set the error.
        }
        catch (BodyTooLargeException e)
        {
            Fail(request, e.Message, overLimit: true);
        }
        catch (FileWriteException e)
        {
            Fail(request, e.Message, fileError: true);
        }
        catch (Exception e)
        {
            // A worker must never throw: the failure becomes the request's error text.
            Fail(request, ErrorText(e));
        }
    }

    // A failed request into a file leaves no file behind, not even an older one at its path.
    private static void Fail(WebRequest request, string? error, bool overLimit = false, bool fileError = false)
    {
        if (request.FilePath is { } filePath)
            TryDelete(filePath);
        request.ReportFinished(null, error, overLimit, fileError: fileError);
    }

    // The body of a request into a file, hashed on the way; a request ended meanwhile by the main
    // thread (time-out, abort) takes its file with it.
    private static async Task ReceiveIntoFileAsync(Stream source, string filePath, long expected, WebRequest request)
    {
        request.ReportProgress(0, expected);
        var md5 = await StreamToFileAsync(source, filePath, request.MaxBytes, expected, request, null, request.FlushToDisk, hash: true, request.CancellationToken)
            .ConfigureAwait(false);
        if (!request.ReportFinished(null, null, md5: md5))
            TryDelete(filePath);
    }

    private static async Task RunFileAsync(string path, WebRequest request)
    {
        var token = request.CancellationToken;
        try
        {
            if (LocalFiles.RegularFileProblem(path) is { } problem)
            {
                Fail(request, $"Cannot read file '{path}': {problem}");
                return;
            }
            if (request.FilePath is { } filePath && SamePath(path, filePath))
            {
                // Not Fail: the file at its path is the one to read.
                request.ReportFinished(null, $"Cannot read file '{path}' into itself");
                return;
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
            if (stream.Length > request.MaxBytes)
            {
                Fail(request, $"Cannot read file '{path}': {stream.Length} bytes, more than the limit of {request.MaxBytes} bytes", overLimit: true);
                return;
            }
            if (request.FilePath is { } into)
            {
                await ReceiveIntoFileAsync(stream, into, stream.Length, request).ConfigureAwait(false);
                return;
            }
            var body = await ReadAllAsync(stream, stream.Length, request.MaxBytes, request, token).ConfigureAwait(false);
            request.ReportFinished(body, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (BodyTooLargeException e)
        {
            Fail(request, $"Cannot read file '{path}': {e.Message}", overLimit: true);
        }
        catch (FileWriteException e)
        {
            Fail(request, e.Message, fileError: true);
        }
        catch (Exception e)
        {
            Fail(request, $"Cannot read file '{path}': {e.Message}");
        }
    }

    private static async Task<string?> DownloadHttpAsync(HttpClient client, Uri uri, string filePath, TimeSpan idle, long maxBytes, CancellationTokenSource watchdog)
    {
        watchdog.CancelAfter(idle);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return StatusError(response);
        if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
            return AnnouncedTooMuch(announced, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
        // The time-out bounds each read, not the whole file.
        await StreamToFileAsync(body, filePath, maxBytes, -1, null, () => watchdog.CancelAfter(idle), flushToDisk: false, hash: false, watchdog.Token)
            .ConfigureAwait(false);
        return null;
    }

    private static async Task<string?> CopyFileAsync(string from, string to, long maxBytes, CancellationToken token)
    {
        if (LocalFiles.RegularFileProblem(from) is { } problem)
            return $"Cannot read file '{from}': {problem}";
        // Copying a file onto itself would truncate it first.
        if (SamePath(from, to))
            return null;
        await using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, FileOptions.Asynchronous);
        if (source.Length > maxBytes)
            return $"Cannot read file '{from}': {source.Length} bytes, more than the limit of {maxBytes} bytes";
        try
        {
            // The file may grow while it is copied.
            await StreamToFileAsync(source, to, maxBytes, -1, null, null, flushToDisk: false, hash: false, token).ConfigureAwait(false);
            return null;
        }
        catch (BodyTooLargeException e)
        {
            return $"Cannot read file '{from}': {e.Message}";
        }
    }

    /// <summary>
    /// Writes a body into a new file as it arrives, one pooled buffer at a time, and returns its MD5
    /// (with <paramref name="hash"/>). Never reads more than one byte past <paramref name="maxBytes"/>:
    /// that byte fails it. On any failure, cancellation included, the file is removed and the failure
    /// thrown: <see cref="BodyTooLargeException"/>, <see cref="FileWriteException"/> for the disk's side,
    /// else what the source threw.
    /// </summary>
    private static async Task<string?> StreamToFileAsync(Stream source, string filePath, long maxBytes, long expected, WebRequest? request,
        Action? beforeRead, bool flushToDisk, bool hash, CancellationToken token)
    {
        var file = OpenForWriting(filePath);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        using var md5 = hash ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        var done = false;
        try
        {
            long written = 0;
            while (true)
            {
                beforeRead?.Invoke();
                var want = (int)Math.Min(ChunkSize, maxBytes - written + 1);
                var read = await source.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (written + read > maxBytes)
                    throw new BodyTooLargeException(LargerThan(maxBytes));
                var chunk = buffer.AsSpan(0, read);
                md5?.AppendData(chunk);
                try
                {
                    // Straight into the page cache from this worker: no second hop per chunk.
                    RandomAccess.Write(file, chunk, written);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new FileWriteException($"Cannot write file '{filePath}': {e.Message}");
                }
                written += read;
                request?.ReportProgress(written, expected);
            }
            if (flushToDisk)
            {
                try
                {
                    RandomAccess.FlushToDisk(file);
                }
                catch (IOException e)
                {
                    throw new FileWriteException($"Cannot write file '{filePath}': {e.Message}");
                }
            }
            string? digest = null;
            if (md5 is not null)
            {
                Span<byte> sum = stackalloc byte[16];
                md5.GetHashAndReset(sum);
                digest = Convert.ToHexStringLower(sum);
            }
            done = true;
            return digest;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            file.Dispose();
            if (!done)
                TryDelete(filePath);
        }
    }

    private static SafeFileHandle OpenForWriting(string filePath)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(filePath)) is { } folder)
                Directory.CreateDirectory(folder);
            return File.OpenHandle(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FileWriteException($"Cannot write file '{filePath}': {e.Message}");
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    private static string StatusError(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    internal static void TryDelete(string path)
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

    private static async Task<byte[]> ReadAllAsync(Stream stream, long expected, long maxBytes, WebRequest request, CancellationToken token)
    {
        request.ReportProgress(0, expected);
        if (expected >= 0 && expected <= maxBytes && expected <= Array.MaxLength)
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
            // A body longer than announced must not be cut short silently, nor grow past the limit.
            var probe = new byte[1];
            if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0)
                return body;
            using var longer = new MemoryStream();
            longer.Write(body);
            longer.Write(probe);
            await CopyBoundedAsync(stream, longer, maxBytes, request, -1, token).ConfigureAwait(false);
            request.ReportProgress(longer.Length, longer.Length);
            return longer.ToArray();
        }
        using var collected = new MemoryStream();
        await CopyBoundedAsync(stream, collected, maxBytes, request, -1, token).ConfigureAwait(false);
        return collected.ToArray();
    }

    // Appends the rest of the stream; one byte over the limit ends the copy with BodyTooLargeException.
    private static async Task CopyBoundedAsync(Stream stream, MemoryStream into, long maxBytes, WebRequest request, long expected, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                if (into.Length + n > maxBytes)
                    throw new BodyTooLargeException(LargerThan(maxBytes));
                into.Write(buffer, 0, n);
                request.ReportProgress(into.Length, expected);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string LargerThan(long maxBytes) => $"The response is larger than the limit of {maxBytes} bytes";

    private static string AnnouncedTooMuch(long announced, long maxBytes) =>
        $"The response announces {announced} bytes, more than the limit of {maxBytes} bytes";

    private sealed class BodyTooLargeException(string message) : Exception(message);

    private sealed class FileWriteException(string message) : Exception(message);

    private static string ErrorText(Exception e) => e switch
    {
        HttpRequestException { InnerException: { } inner } http when !string.IsNullOrEmpty(inner.Message) => $"{http.Message} {inner.Message}".Trim(),
        _ => e.Message,
    };
}
