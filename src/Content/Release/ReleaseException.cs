namespace Content.Release;

/// <summary>A release could not be published; the message says why. Nothing of it was left behind.</summary>
public sealed class ReleaseException : Exception
{
    public ReleaseException(string message)
        : base(message)
    {
    }

    public ReleaseException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
