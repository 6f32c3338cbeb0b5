/*
 * Recognises sound data by its leading bytes and works out length, channels and sample rate
 * without decoding any samples. Sniff only picks the format; each Read method then parses the span
 * itself, without calling Sniff or checking the format's opening signature first. WAV length comes
 * from chunk sizes, OGG length from the last page's position, and MP3 length from walking the
 * frames. The methods keep no state and return null when they find no usable header.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads the length of WAV, OGG Vorbis and MP3 data from their headers and frames.</summary>
internal static class AudioInfoReader
{
    /// <summary>
    /// In kbit/s, indexed by the header's four-bit bitrate field; ReadMp3 rejects indexes 0 and 15
    /// before the lookup.
    /// </summary>
    private static readonly int[] Mpeg1Layer3Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] Mpeg2Layer3Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] Mpeg1Frequencies = [44100, 48000, 32000, 0];

    public static AudioFormat Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8))
            return AudioFormat.Wav;
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8))
            return AudioFormat.Ogg;
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8))
            return AudioFormat.Mp3;
        // MP3 data without a tag starts right at a frame, whose first 11 bits are all set.
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0)
            return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    public static AudioInfo? ReadWav(ReadOnlySpan<byte> d)
    {
        // Chunks start after the 12-byte RIFF/WAVE header.
        var pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            if (size < 0)
                return null;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(d[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data chunk, since its values are the
                // divisors below.
                if (channels <= 0 || rate <= 0 || blockAlign <= 0)
                    return null;
                // A cut-off file counts only the bytes present. With 176400 bytes, blockAlign 4
                // and rate 44100, that is 44100 sample frames, or 1 second.
                var bytes = Math.Min(size, d.Length - body);
                return new AudioInfo((float)(bytes / blockAlign) / rate, channels, rate);
            }
            // Chunks are padded to an even length; a size past the end means the data stops here.
            var next = (long)body + size + (size & 1);
            // The sum is a long because a size near int.MaxValue would overflow an int; past this
            // check the cast back is exact.
            if (next > d.Length)
                return null;
            pos = (int)next;
        }
        return null;
    }

    public static AudioInfo? ReadOgg(ReadOnlySpan<byte> d)
    {
        // The Vorbis identification header sits in the first page; the last page's granule
        // position is the number of samples per channel.
        var ident = d.IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > d.Length)
            return null;
        int channels = d[ident + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d[(ident + 12)..]);
        if (channels <= 0 || rate <= 0)
            return null;
        var last = d.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > d.Length)
            return null;
        var granule = BinaryPrimitives.ReadInt64LittleEndian(d[(last + 6)..]);
        // Ogg uses a granule of -1 for a page on which no packet ends, so a negative value gives
        // no length.
        return granule < 0 ? null : new AudioInfo((float)((double)granule / rate), channels, rate);
    }

    public static AudioInfo? ReadMp3(ReadOnlySpan<byte> d)
    {
        var pos = 0;
        // The tag size holds 7 bits per byte: 0, 0, 2, 1 means 2 * 128 + 1 = 257, so the scan
        // starts at 267.
        if (d.Length >= 10 && d[..3].SequenceEqual("ID3"u8))
            pos = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        double seconds = 0;
        int frames = 0, channels = 0, rate = 0;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0)
            {
                // Before the first frame, stray bytes are skipped one at a time; after it,
                // anything that is not a frame ends the walk, so trailing data adds no length.
                if (frames > 0)
                    break;
                pos++;
                continue;
            }
            var version = (d[pos + 1] >> 3) & 3; // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            var layer = (d[pos + 1] >> 1) & 3; // 1 = layer III
            var bitrateIndex = d[pos + 2] >> 4;
            var rateIndex = (d[pos + 2] >> 2) & 3;
            var padding = (d[pos + 2] >> 1) & 1;
            // Rate index 3 would give a frequency of 0 and a division by zero below.
            if (version == 1 || layer != 1 || rateIndex == 3 || bitrateIndex is 0 or 15)
            {
                if (frames > 0)
                    break;
                pos++;
                continue;
            }
            var mpeg1 = version == 3;
            // MPEG2 halves the MPEG1 frequency and MPEG2.5 quarters it: 44100 becomes 22050 or
            // 11025.
            var frequency = Mpeg1Frequencies[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
            var bitrate = (mpeg1 ? Mpeg1Layer3Rates : Mpeg2Layer3Rates)[bitrateIndex] * 1000;
            var samples = mpeg1 ? 1152 : 576;
            // At 128 kbit/s and 44100 Hz: 144 * 128000 / 44100 = 417 bytes, or 418 with padding.
            var length = samples / 8 * bitrate / frequency + padding;
            if (length <= 4)
                break;
            // Summing frame by frame keeps the length right when the bitrate varies.
            seconds += (double)samples / frequency;
            rate = frequency;
            channels = (d[pos + 3] >> 6) == 3 ? 1 : 2;
            frames++;
            pos += length;
        }
        return frames == 0 ? null : new AudioInfo((float)seconds, channels, rate);
    }
}
