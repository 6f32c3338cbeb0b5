using Engine.Logging;
using Engine.Timing;

namespace Engine;

/// <summary>What a world is built with; anything left null gets the default (a manual clock, a fresh console).</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public EngineConsole? Console { get; init; }
}
