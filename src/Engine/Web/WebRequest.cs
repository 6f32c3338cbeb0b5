using System.Text;
using Engine.Routines;

namespace Engine.Web;

/// <summary>
/// One GET request or simple fetch. It runs in the background; its public state (done flag, error,
/// status, progress, body) changes only when the main thread polls it at the start of a frame, so a
/// routine that yields it resumes on the frame after it finished, and <see cref="Completed"/> runs
/// on the main thread. Failures never throw: they become <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly double _startedAt;

    // Written by the worker under _gate, copied to the public state by Poll.
    private long _workerReceived;
    private long _workerExpected = -1;
    private int _workerStatus;
    private bool _workerDone;
    private string? _workerError;
    private bool _workerOverLimit;
    private byte[]? _workerBody;
    private string? _workerMd5;
    private bool _workerFileError;

    private string? _text;
    private bool _completionSent;

    internal WebRequest(string address, int timeoutSeconds, bool isSimpleFetch, double startedAt, long maxBytes, string? filePath = null, bool flushToDisk = false)
    {
        Address = address;
        FilePath = filePath;
        FlushToDisk = flushToDisk;
        MaxBytes = maxBytes;
        TimeoutSeconds = Math.Max(0, timeoutSeconds);
        IsSimpleFetch = isSimpleFetch;
        _startedAt = startedAt;
    }

    public string Address { get; }

    /// <summary>Seconds of real time the request may take; 0 means no limit.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>Most bytes the body may hold; a larger one fails the request with error text.</summary>
    public long MaxBytes { get; }

    /// <summary>True for a simple fetch (whole body, no time-out).</summary>
    public bool IsSimpleFetch { get; }

    /// <summary>
    /// Where the body goes as it arrives, instead of into <see cref="Bytes"/>; null for a request kept
    /// in memory. The file is there only after a request that succeeded (the caller owns it then);
    /// every failure, time-out and abort removes it.
    /// </summary>
    public string? FilePath { get; }

    /// <summary>The lower-case hex MD5 of a body written to <see cref="FilePath"/>, once the request succeeded.</summary>
    public string? BodyMd5 { get; private set; }

    /// <summary>True when a request into a file failed because the file could not be written (not because of the network).</summary>
    public bool IsFileError { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Why the request failed, or null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    public bool HasError => Error is not null;

    /// <summary>True when the request failed because the body is (or was announced) larger than <see cref="MaxBytes"/>.</summary>
    public bool IsOverLimit { get; private set; }

    /// <summary>The HTTP status of the response; 0 without one (file addresses, network errors).</summary>
    public int StatusCode { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>The body length the server announced, or -1 when unknown.</summary>
    public long ExpectedBytes { get; private set; } = -1;

    /// <summary>0 to 1; 1 once the body has arrived. Stays 0 while the length is unknown.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>The response body (also for an HTTP error status); empty until done and after dispose.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(Bytes);

    /// <summary>Raised on the main thread once the request is done (success, error, time-out or abort).</summary>
    public event Action<WebRequest>? Completed;

    internal CancellationToken CancellationToken => _cancel.Token;

    internal bool FlushToDisk { get; }

    internal bool CompletionSent => _completionSent;

    /// <summary>
    /// Turns the body into something else, such as a texture (the renderer supplies the decoder).
    /// Returns null when the request is not done, has no body, or the decoder refuses or fails.
    /// </summary>
    public T? DecodeBody<T>(Func<byte[], T?> decoder) where T : class
    {
        if (!IsDone || Bytes.Length == 0)
            return null;
        try
        {
            return decoder(Bytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Stops the request; it is done at once with the error "Request aborted".</summary>
    public void Abort() => FinishOnMainThread(AbortedError);

    /// <summary>Stops the request if it still runs and lets go of the body.</summary>
    public void Dispose()
    {
        FinishOnMainThread(AbortedError);
        Bytes = [];
        _text = null;
        lock (_gate)
            _workerBody = null;
    }

    internal void ReportProgress(long received, long expected)
    {
        lock (_gate)
        {
            _workerReceived = received;
            _workerExpected = expected;
        }
    }

    internal void ReportStatus(int status)
    {
        lock (_gate)
            _workerStatus = status;
    }

    /// <summary>Worker: the request is over. Returns false when the main thread had already ended it.</summary>
    internal bool ReportFinished(byte[]? body, string? error, bool overLimit = false, string? md5 = null, bool fileError = false)
    {
        lock (_gate)
        {
            if (_workerDone)
                return false;
            _workerBody = body;
            _workerError = error;
            _workerOverLimit = overLimit;
            _workerMd5 = md5;
            _workerFileError = fileError;
            _workerDone = true;
            return true;
        }
    }

    /// <summary>Main thread: publishes what the worker did; returns true when the request is done.</summary>
    internal bool Poll(double now)
    {
        if (IsDone)
            return true;
        lock (_gate)
        {
            DownloadedBytes = _workerReceived;
            ExpectedBytes = _workerExpected;
            StatusCode = _workerStatus;
            if (_workerDone)
            {
                IsDone = true;
                Error = _workerError;
                IsOverLimit = _workerOverLimit;
                IsFileError = _workerFileError;
                BodyMd5 = _workerMd5;
                Bytes = _workerBody ?? [];
                _workerBody = null;
                if (Error is null || Bytes.Length > 0)
                    DownloadProgress = 1f;
                return true;
            }
        }
        DownloadProgress = ExpectedBytes > 0 ? Math.Clamp((float)DownloadedBytes / ExpectedBytes, 0f, 0.999f) : 0f;
        if (TimeoutSeconds > 0 && now - _startedAt >= TimeoutSeconds)
        {
            FinishOnMainThread(TimeoutError);
            return true;
        }
        return false;
    }

    /// <summary>Main thread: fires <see cref="Completed"/> once; returns the exception a listener threw, if any.</summary>
    internal Exception? SendCompletion()
    {
        if (_completionSent)
            return null;
        _completionSent = true;
        try
        {
            Completed?.Invoke(this);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>Fails a request that is not done yet, for a reason the main thread decided.</summary>
    internal void FinishOnMainThread(string error)
    {
        if (IsDone)
            return;
        lock (_gate)
        {
            // A file the worker finished but nobody was told of would be left behind.
            if (_workerDone && _workerError is null && FilePath is not null)
                WebService.TryDelete(FilePath);
            _workerDone = true;
            _workerBody = null;
        }
        IsDone = true;
        Error = error;
        _cancel.Cancel();
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
