using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>What the background part of a take produced: the checked bytes (and a decoded picture), or why not.</summary>
internal readonly record struct TakenBytes(byte[]? Bytes, TextureDecodeResult? Decoded, string? Error);
