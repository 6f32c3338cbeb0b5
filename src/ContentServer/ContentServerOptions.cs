namespace ContentServer;

/// <summary>What one content server serves and where it listens.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The port the game's own picture server uses unless told otherwise.</summary>
    public const int DefaultPort = Content.Release.ReleaseLayout.DefaultPort;

    /// <summary>The folder whose files are served; nothing outside it is ever read.</summary>
    public required string Root { get; init; }

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:5181". Port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [$"http://127.0.0.1:{DefaultPort}"];

    /// <summary>
    /// A version description served at "/version.json" when the folder holds none, so a folder that
    /// is not a release (the packaged pictures) still tells the game which release it stands for.
    /// </summary>
    public string? FallbackVersionDescription { get; init; }

    /// <summary>
    /// Files served at their path (below the root, "/" separated) when the folder holds none, so a
    /// folder that is not a release still answers the version manager: "nothing to update".
    /// </summary>
    public IReadOnlyDictionary<string, byte[]>? FallbackFiles { get; init; }

    /// <summary>
    /// Makes <see cref="FallbackFiles"/> when they are first asked for (once), for answers that cost
    /// something to make and may never be asked for; used when <see cref="FallbackFiles"/> is not given.
    /// </summary>
    public Func<IReadOnlyDictionary<string, byte[]>>? MakeFallbackFiles { get; init; }

    /// <summary>
    /// Binds the address at start (so a taken port is reported then) but builds the web server only
    /// when the first connection arrives, which waits for it meanwhile. Only for one literal IP
    /// address such as "http://127.0.0.1:5181"; other addresses start the server at once.
    /// </summary>
    public bool StartOnFirstConnection { get; init; }

    /// <summary>Receives one line per served request and per start/stop; null keeps it quiet.</summary>
    public Action<string>? Log { get; init; }
}
