namespace Engine.Audio;

/// <summary>What a sound's header says: length, channels and sample rate.</summary>
internal readonly record struct AudioInfo(float Seconds, int Channels, int Frequency);
