/*
 * Tests how AudioClip works out format and length from raw bytes, and how AudioSource keeps track
 * of what is playing. The clip tests build minimal WAV, Ogg and MP3 data by hand, so no sound
 * files are needed. The source tests run on a silent backend and move time with World.Step, which
 * makes the end of a sound depend on the game clock and not on a device.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Objects;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Silence at 8000 samples a second in one channel, so 0.5 s is 4000 samples. Only the length
    /// matters to these tests.
    /// </summary>
    private static AudioClip Tone(float seconds, string name = "tone") =>
        AudioClip.FromSamples(name, new float[(int)(8000 * seconds)], 1, 8000);

    [Fact]
    public void Wav_length_comes_from_its_data()
    {
        var clip = Tone(0.5f);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(".wav", clip.Extension);
    }

    [Fact]
    public void Ogg_and_mp3_lengths_are_read_from_pages_and_frames()
    {
        // An Ogg stream: the Vorbis identification header, then a last page at granule 88200 (2 s at 44.1 kHz).
        var ogg = new byte[120];
        "OggS"u8.CopyTo(ogg);
        "\u0001vorbis"u8.CopyTo(ogg.AsSpan(28));
        // The identification packet starts at 28, after a 27-byte page header and one segment
        // entry. Inside it the channel count is at 11 and the sample rate at 12, after the type
        // byte, "vorbis" and a four-byte version.
        ogg[28 + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(ogg.AsSpan(28 + 12), 44100);
        "OggS"u8.CopyTo(ogg.AsSpan(80));
        // The granule position sits 6 bytes into a page, hence 80 + 6. Length is the last granule
        // over the rate: 88200 / 44100 = 2 s.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(86), 88200);
        var clip = AudioClip.FromBytes("ogg", ogg, out var error);
        Assert.Null(error);
        Assert.Equal(2f, clip!.Length, 3);

        // Ten MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz: 417 bytes and 1152 samples each.
        var mp3 = new byte[4180];
        for (var f = 0; f < 10; f++)
        {
            // Frames must follow each other without a gap, since a reader finds the next header by
            // adding the frame size. Ten frames take 4170 bytes, which leaves ten zero bytes at
            // the end.
            var at = f * 417;
            mp3[at] = 0xFF;
            mp3[at + 1] = 0xFB;
            mp3[at + 2] = 0x90;
            mp3[at + 3] = 0x00;
        }
        clip = AudioClip.FromBytes("mp3", mp3, out error);
        Assert.Null(error);
        Assert.Equal(10 * 1152 / 44100f, clip!.Length, 3);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    // A chunk claiming 2 GB: stepping over it must not wrap round to a negative position.
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'J', (byte)'U', (byte)'N', (byte)'K', 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0 })]
    public void Data_that_is_not_a_sound_gives_no_clip_and_a_reason(byte[] data)
    {
        Assert.Null(AudioClip.FromBytes("bad", data, out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// Returns the world too, because playback only moves on when the test steps it.
    /// </summary>
    private static (World World, AudioSource Source) Source()
    {
        var world = new World();
        var source = new SceneObject(world, "Speaker").AddComponent<AudioSource>();
        return (world, source);
    }

    [Fact]
    public void Playing_follows_the_clip_length_on_the_game_clock()
    {
        var (world, source) = Source();
        source.Clip = Tone(0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        world.Step(20, 0.02f); // 0.4 s
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        world.Step(50, 0.02f); // paused time does not count
        source.UnPause();
        Assert.True(source.IsPlaying);
        // 0.12 s more makes 0.52 s of counted time, just past the 0.5 s clip. The second spent
        // paused would have ended it long before.
        world.Step(6, 0.02f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_plays_on_and_stop_ends_it()
    {
        var (world, source) = Source();
        source.Clip = Tone(0.1f);
        source.Loop = true;
        source.Play();
        // 1.2 s is twelve times the clip's length, so only looping can keep it playing.
        world.Step(60, 0.02f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (world, source) = Source();
        source.Clip = Tone(1f);
        source.Play();
        var shot = Tone(0.2f, "click");
        source.PlayOneShot(shot);
        source.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, source.OneShotCount);
        Assert.True(source.IsPlaying);
        // 0.3 s outlasts both 0.2 s shots but not the 1 s main clip.
        world.Step(15, 0.02f);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        // One start for the main clip and one for each shot; a shot that reused a running sound
        // would give fewer.
        Assert.Equal(3, ((SilentAudioBackend)world.Audio.Backend).StartedCount);
    }

    [Fact]
    public void Switching_the_source_off_stops_everything_and_a_missing_clip_only_warns()
    {
        var (world, source) = Source();
        source.Play(); // no clip
        Assert.False(source.IsPlaying);
        source.Clip = Tone(1f);
        source.PlayOnEnable = true;
        // Switched off and on again so that enabling happens after PlayOnEnable and the clip are
        // set.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        source.PlayOneShot(Tone(1f));
        // Deactivating the object, not the component, must silence the main clip and the one-shot
        // alike.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        _ = world;
    }
}
