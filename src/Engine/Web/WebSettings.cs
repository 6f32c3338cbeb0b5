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

    /// <summary>The folder that packaged-content addresses map to; by default the platform's packaged-content folder.</summary>
    public string? PackagedContentPath { get; init; }
}
