namespace Engine.Host;

/// <summary>A call into the host failed: no such class, method or field, the wrong arguments, or the host itself threw.</summary>
public sealed class HostCallException : Exception
{
    public HostCallException(string message)
        : base(message)
    {
    }

    public HostCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
