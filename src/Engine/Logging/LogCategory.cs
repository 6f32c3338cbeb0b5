namespace Engine.Logging;

/// <summary>The kinds of console message, in the order the console reports them.</summary>
public enum LogCategory
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
