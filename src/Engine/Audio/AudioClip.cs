using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Encoded sound data (WAV, OGG Vorbis or MP3) with its name and length. The length is read from
/// the data itself, so play state can be followed without a sound device.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, byte[] data, AudioFormat format, AudioInfo info)
    {
        Name = name;
        Data = data;
        Format = format;
        Length = info.Seconds;
        Channels = info.Channels;
        Frequency = info.Frequency;
    }

    public byte[] Data { get; }

    public AudioFormat Format { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>The file extension the format is known by (".wav", ".ogg", ".mp3").</summary>
    public string Extension => Format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => "",
    };

    /// <summary>Reads a clip from encoded bytes; null (and a reason) when they are not a sound we know.</summary>
    public static AudioClip? FromBytes(string name, byte[] data, out string? error)
    {
        var format = AudioInfoReader.Sniff(data);
        var info = format switch
        {
            AudioFormat.Wav => AudioInfoReader.ReadWav(data),
            AudioFormat.Ogg => AudioInfoReader.ReadOgg(data),
            AudioFormat.Mp3 => AudioInfoReader.ReadMp3(data),
            _ => null,
        };
        if (info is null)
        {
            error = format == AudioFormat.Unknown
                ? $"sound '{name}' is not WAV, OGG or MP3 data"
                : $"sound '{name}' looks like {format} but its data is damaged";
            return null;
        }
        error = null;
        return new AudioClip(name, data, format, info.Value);
    }

    public static AudioClip? FromFile(string path, out string? error)
    {
        try
        {
            return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"sound '{path}' could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>Makes a 16-bit WAV clip from samples in -1..1 (interleaved when there are two channels).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        channels = Math.Clamp(channels, 1, 2);
        frequency = Math.Max(1, frequency);
        var data = new byte[44 + samples.Length * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return FromBytes(name, data, out _)!;
    }
}
