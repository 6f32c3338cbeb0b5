/*
 * Names the sound encodings that can be told apart, with Unknown for none.
 */
namespace Engine.Audio;

public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}
