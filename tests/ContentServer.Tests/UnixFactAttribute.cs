namespace ContentServer.Tests;

/// <summary>A fact that needs Unix file-system features (links, named pipes) and a tool; skipped, not passed, without them.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute(string? tool = null)
    {
        Skip = Tools.WhyNot(tool);
    }
}
