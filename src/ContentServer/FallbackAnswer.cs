namespace ContentServer;

/// <summary>One answer of <see cref="FallbackAnswers"/>: status 200, its body and type, and whether its length is sent ahead.</summary>
public readonly record struct FallbackAnswer(byte[] Body, string ContentType, bool AnnouncesLength);
