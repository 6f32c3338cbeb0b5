namespace Engine.Web;

/// <summary>How the web service is set up; fixed for the life of the service except where it says otherwise.</summary>
public sealed class WebSettings
{
    /// <summary>Open connections per server, however many requests are started at once.</summary>
    public int MaxConnectionsPerServer { get; init; } = 16;

    /// <summary>Starts the service in offline mode (it can be switched later on the service).</summary>
    public bool Offline { get; init; }

    /// <summary>Reports this reachability instead of asking the operating system.</summary>
    public Reachability? ReachabilityOverride { get; init; }

    /// <summary>
    /// Most bytes a request's body may hold (after decompression) when its caller names no limit
    /// of its own; a larger body fails the request with error text instead of filling memory.
    /// </summary>
    public long MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Most bytes a download into a file may write when its caller names no limit of its own.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    public const long DefaultMaxFileBytes = 1024L * 1024 * 1024;

    /// <summary>The folder that packaged-content addresses map to; by default the platform's packaged-content folder.</summary>
    public string? PackagedContentPath { get; init; }
}
