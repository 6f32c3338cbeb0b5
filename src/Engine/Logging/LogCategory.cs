namespace Engine.Logging;

/// <summary>The kinds of console message, in the order the console reports them.</summary>
public enum LogCategory
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,

    /// <summary>Detail for developers (one line per piece and the like): sinks leave it out unless switched on.</summary>
    Debug,
}
