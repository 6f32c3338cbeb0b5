using Engine.Logging;
using Engine.Platform;
using Engine.Preferences;
using Engine.Timing;
using Engine.Web;
using Engine.Work;

namespace Engine;

/// <summary>What a world is built with; anything left null gets the default (a manual clock, a fresh console).</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public EngineConsole? Console { get; init; }

    /// <summary>Application name, version, folders and other platform facts the host knows up front.</summary>
    public PlatformSettings? Platform { get; init; }

    /// <summary>Connection bound, offline mode and reachability override of the web service.</summary>
    public WebSettings? Web { get; init; }

    /// <summary>A store to use instead of the file in the persistent data folder.</summary>
    public PreferencesStore? Preferences { get; init; }

    /// <summary>Where slow work runs off the frame thread; the thread pool when not set.</summary>
    public IWorkRunner? Work { get; init; }
}
