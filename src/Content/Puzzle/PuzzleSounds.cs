/*
 * Synthesises each sound from formulas instead of loading recordings. Make picks a length and a
 * signal, a function from time in seconds to a level around -1 to 1; Render samples that signal
 * into 16-bit values, and Wav puts the header in front. Signals are built by adding tones and
 * noise and multiplying them by decays and envelopes. Nothing is kept between calls, and the noise
 * depends on time alone.
 */
using System.Buffers.Binary;

namespace Content.Puzzle;

/// <summary>
/// The eight sounds of the puzzle screens, synthesised as 16-bit mono WAV files: short, soft
/// and distinct enough to tell a join from a placing with the eyes closed.
/// </summary>
public static class PuzzleSounds
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Each name needs an arm in Make, which throws for a name it does not know.
    /// </summary>
    public static readonly string[] Names = ["click", "complete", "pause", "shuffle", "place", "join", "error", "unfold"];

    /// <summary>The WAV bytes of the sound called <paramref name="name"/> (one of <see cref="Names"/>).</summary>
    public static byte[] Make(string name) => name switch
    {
        "click" => Wav(Render(0.06f, t => Tone(t, 2200f, 60f) * 0.5f + Noise(t) * Decay(t, 300f) * 0.25f)),
        "complete" => Wav(Render(1.1f, Fanfare)),
        "pause" => Wav(Render(0.22f, t => Tone(t, t < 0.1f ? 660f : 495f, 12f) * 0.45f)),
        "shuffle" => Wav(Render(0.4f, Riffle)),
        "place" => Wav(Render(0.14f, t => (Tone(t, 190f, 35f) * 0.8f + Tone(t, 570f, 60f) * 0.25f + Noise(t) * Decay(t, 400f) * 0.2f) * 0.8f)),
        "join" => Wav(Render(0.09f, t => (Tone(t, 980f, 55f) + Tone(t, 1470f, 70f) * 0.5f) * 0.35f)),
        "error" => Wav(Render(0.32f, t => Square(t, 150f) * (t < 0.12f || t > 0.18f ? 1f : 0f) * Decay(t % 0.16f, 12f) * 0.28f)),
        "unfold" => Wav(Render(0.3f, t => MathF.Sin(2f * MathF.PI * (300f * t + 1000f * t * t)) * Envelope(t, 0.3f) * 0.35f)),
        _ => throw new ArgumentException($"There is no puzzle sound called '{name}'.", nameof(name)),
    };

    /// <summary>
    /// Notes enter 0.12 s apart and ring over one another. When the last enters at 0.36 s, the
    /// first has decayed to exp(-7 * 0.36), about 0.08, so the sum stays below Render's clamp.
    /// </summary>
    private static float Fanfare(float t)
    {
        // C5, E5, G5, then C6 held.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var sum = 0f;
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * 0.12f;
            // Starts only grow, so no later note has begun either; a negative local time would
            // make Decay grow instead of fade.
            if (t < start)
                break;
            var local = t - start;
            var decay = n == notes.Length - 1 ? 3.2f : 7f;
            sum += (Tone(local, notes[n], decay) + Tone(local, notes[n] * 2f, decay * 1.5f) * 0.3f) * 0.28f;
        }
        return sum * Envelope(t, 1.1f);
    }

    private static float Riffle(float t)
    {
        // A run of tiny taps, denser in the middle, like cards riffled.
        var rate = 60f + 140f * MathF.Sin(MathF.PI * t / 0.4f);
        var phase = t * rate % 1f;
        // Dividing by the rate turns the phase into seconds since the tap began, so the decay
        // restarts with each tap: phase 0.5 at rate 200 is 0.0025 s, a level of about 0.29.
        return Noise(t) * Decay(phase / rate, 500f) * 0.45f * Envelope(t, 0.4f);
    }

    private static float Tone(float t, float frequency, float decay) => MathF.Sin(2f * MathF.PI * frequency * t) * Decay(t, decay) * Attack(t);

    private static float Square(float t, float frequency) => MathF.Sin(2f * MathF.PI * frequency * t) >= 0f ? 1f : -1f;

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    private static float Attack(float t) => MathF.Min(1f, t / 0.002f);

    /// <summary>
    /// Rises over 5 ms and falls over the last 30 ms. The length must equal the one given to
    /// Render: a shorter one turns the level negative past its end, a longer one cuts the fall off.
    /// </summary>
    private static float Envelope(float t, float length) => MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (length - t) / 0.03f);

    // Deterministic white noise from the sample time.
    private static float Noise(float t)
    {
        // Hashes the sample index; the multiplications rely on uint overflow wrapping.
        var n = (uint)(t * SampleRate) * 747796405u + 2891336453u;
        n = (n >> (int)((n >> 28) + 4) ^ n) * 277803737u;
        // Maps the low 16 bits onto -1 up to just below 1.
        return ((n >> 22 ^ n) & 0xFFFF) / 32768f - 1f;
    }

    private static short[] Render(float seconds, Func<float, float> signal)
    {
        var samples = new short[(int)(seconds * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamped because a level beyond the range of short would not survive the cast below.
            var v = Math.Clamp(signal(i / (float)SampleRate), -1f, 1f);
            samples[i] = (short)(v * 32000f);
        }
        return samples;
    }

    private static byte[] Wav(short[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM; the channel count after it also determines the byte rate
        // and block size below.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
