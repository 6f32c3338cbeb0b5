namespace Engine.Desktop.Tests;

/// <summary>Tests that open a GL window in this process take turns: the window library has one window at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlWindowCollection
{
    public const string Name = "GL window";
}
