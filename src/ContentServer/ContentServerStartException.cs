namespace ContentServer;

/// <summary>The server could not start: its folder is missing or an address could not be bound.</summary>
public sealed class ContentServerStartException : Exception
{
    public ContentServerStartException(string message)
        : base(message)
    {
    }

    public ContentServerStartException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
