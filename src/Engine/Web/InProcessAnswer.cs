namespace Engine.Web;

/// <summary>
/// What a server living in this process answers for one of its addresses without a connection:
/// status 200 and <paramref name="Body"/>, its length announced or (as a streamed answer) not.
/// </summary>
public readonly record struct InProcessAnswer(byte[] Body, bool AnnouncesLength);
