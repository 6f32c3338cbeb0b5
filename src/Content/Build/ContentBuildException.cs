namespace Content.Build;

/// <summary>The content cannot be packed as it is: the message says which assets and why.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
