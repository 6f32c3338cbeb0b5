namespace ContentServer.Tests;

/// <summary>A theory that needs Unix file-system features (links, named pipes); skipped, not passed, elsewhere.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute(string? tool = null)
    {
        Skip = Tools.WhyNot(tool);
    }
}
