namespace ContentServer;

/// <summary>One answer of <see cref="FallbackAnswers"/>: status 200, its body (its length sent ahead) and its type.</summary>
public readonly record struct FallbackAnswer(byte[] Body, string ContentType);
