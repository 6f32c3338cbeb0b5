/*
 * Checks how the audio manager plays, stops, mutes and sets volume, using clips made in memory and
 * served from a bundle. WithSounds builds the bundle, starts the set, lets a test prepare the
 * world and then hands the manager its configuration. The tests reach the manager through
 * CoreEntry.gAudioMgr and look at its two sources, one for music and one for effects. Two tests
 * use a bare BundleTestSet instead, to see the manager without configuration and its re-creation
 * after being destroyed.
 */
using Engine.Audio;
using Engine.Bundles;
using Engine.Logging;
using Engine.Objects;
using Engine.UI;
using Framework.Tests.assets;
using GRELK;

namespace Framework.Tests.core;

public sealed class AudioMgrTests
{
    private const int Click = 1;
    private const int Music = 2;
    /// <summary>
    /// Has a configuration whose path the bundle lacks, unlike id 99 in the tests, which has no
    /// configuration at all.
    /// </summary>
    private const int Broken = 3;
    /// <summary>
    /// Shares the clip of Click under another id and volume.
    /// </summary>
    private const int Other = 4;

    /// <summary>A sound bundle with a one-second click and a two-second tune, and the manager configured for them.</summary>
    private static BundleTestSet WithSounds(Action<BundleTestSet>? beforeManager = null)
    {
        var set = new BundleTestSet();
        set.AddBundle("sound^ui.kb", fill: w => w
            .AddAudioClip("Sound/UI/click", AudioClip.FromSamples("click", new float[8000], 1, 8000))
            .AddAudioClip("Sound/UI/tune", AudioClip.FromSamples("tune", new float[16000], 1, 8000)));
        set.Start();
        // The hook has to run before the manager is configured: the stored-choice test writes its
        // preferences here and expects them to be in force without calling GetAudioPrefs itself.
        beforeManager?.Invoke(set);
        CoreEntry.gAudioMgr!.initCfg(
        [
            new AudioConfig { id = Click, path = "Sound/UI/click", Volume = 0.5f },
            new AudioConfig { id = Music, path = "Sound/UI/tune", Volume = 0.8f },
            new AudioConfig { id = Broken, path = "Sound/UI/none", Volume = 1f },
            new AudioConfig { id = Other, path = "Sound/UI/click", Volume = 1f },
        ]);
        return set;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_stored_choices_mute_only_at_1(int? stored, bool muted)
    {
        using var set = WithSounds(s =>
        {
            // With null the keys are never written, so that case checks the default for a missing
            // preference.
            if (stored is { } value)
            {
                s.World.Preferences.SetInt("Audio_music", value);
                s.World.Preferences.SetInt("Audio_sound", value);
            }
        });
        var audio = CoreEntry.gAudioMgr!;

        Assert.Equal(muted, audio.MusicMute);
        Assert.Equal(muted, audio.SoundMute);
        Assert.Equal(muted, audio.MusicSource!.Mute);
        Assert.Equal(muted, audio.SoundSource!.Mute);
    }

    [Fact]
    public void Setting_the_choices_stores_them_and_mutes_later_one_shots_everywhere()
    {
        using var set = WithSounds();
        var audio = CoreEntry.gAudioMgr!;
        var button = new SceneObject(set.World, "Button");

        audio.SetAudioSoundPrefs(1);
        audio.SetAudioMusicPrefs(0);
        // The button has no AudioSource yet, so the manager must add one, and that new source must
        // follow the mute chosen before the play.
        audio.PlayUISound(Click, button);

        Assert.Equal(1, set.World.Preferences.GetInt("Audio_sound"));
        Assert.Equal(0, set.World.Preferences.GetInt("Audio_music"));
        Assert.True(audio.SoundSource!.Mute);
        Assert.False(audio.MusicSource!.Mute);
        Assert.True(button.GetComponent<AudioSource>()!.Mute);
        // Reading the preferences back must give the same choices: the stored 1 means muted and
        // the stored 0 means audible.
        audio.GetAudioPrefs();
        Assert.True(audio.SoundMute);
        Assert.False(audio.MusicMute);
    }

    [Fact]
    public void Music_plays_looping_at_its_volume_and_stops_only_for_its_own_path()
    {
        using var set = WithSounds();
        var audio = CoreEntry.gAudioMgr!;

        audio.PlayUIMusic(Music);
        var source = audio.MusicSource!;
        Assert.True(audio.IsPlaying());
        Assert.True(source.Loop);
        Assert.Equal(0.8f, source.Volume);
        // The clip carries its bundle path as its name, not the "tune" it was built with.
        Assert.Equal("Sound/UI/tune", source.Clip!.Name);

        // The id of Click leads to another path than the one playing, so this stop is ignored. The
        // id of Music matches, which ends playback and also clears the clip.
        audio.StopMusic(Click);
        Assert.True(audio.IsPlaying());
        audio.StopMusic(Music);
        Assert.False(audio.IsPlaying());
        Assert.Null(source.Clip);
    }

    [Fact]
    public void The_volume_is_capped_at_1_and_the_passing_mute_leaves_the_stored_choice()
    {
        using var set = WithSounds();
        var audio = CoreEntry.gAudioMgr!;

        // 3 is cut to 1, while 0.25 is within range and goes through unchanged.
        audio.setVolume(3);
        Assert.Equal(1f, audio.MusicSource!.Volume);
        audio.setVolume(0.25f);
        Assert.Equal(0.25f, audio.MusicSource.Volume);
        // This mutes the source alone: MusicMute stays false and no preference key is written, so
        // the player's stored choice is untouched.
        audio.setMute(true);

        Assert.True(audio.MusicSource.Mute);
        Assert.False(audio.MusicMute);
        Assert.False(set.World.Preferences.HasKey("Audio_music"));
    }

    [Fact]
    public void Two_sounds_in_a_row_on_one_source_sound_together()
    {
        using var set = WithSounds();
        var audio = CoreEntry.gAudioMgr!;

        audio.PlayUISound(Click, null);
        audio.PlayUISound(Other, null);

        // A count of 2 shows that the second sound did not cut off the first. A null object means
        // the shared SoundSource, for playing as well as for stopping.
        Assert.Equal(2, audio.SoundSource!.OneShotCount);
        Assert.True(audio.IsSoundCmpPlaying());
        audio.StopSound(null);
        Assert.False(audio.IsSoundCmpPlaying());
    }

    [Theory]
    [InlineData(99, "无效音效ID:99")]
    [InlineData(Broken, "音效配置错误 路径:Sound/UI/none  id3")]
    public void A_bad_id_or_a_missing_clip_is_reported_and_nothing_plays(int id, string error)
    {
        using var set = WithSounds();
        var audio = CoreEntry.gAudioMgr!;
        // Drops the lines logged during set-up, so that the count below covers just the two calls.
        set.Core.ClearLines();

        audio.PlayUISound(id, null);
        audio.PlayUIMusic(id);

        // One error comes from PlayUISound and one from PlayUIMusic, hence 2. An unknown id is
        // reported by number, while a clip that fails to load is reported with both its path and
        // its id.
        Assert.Equal(2, set.Core.Texts(LogCategory.Error).Count(e => e == error));
        Assert.False(audio.IsPlaying());
        Assert.False(audio.IsSoundCmpPlaying());
    }

    [Fact]
    public void Without_configuration_every_play_and_stop_reports_the_id()
    {
        using var set = new BundleTestSet();
        var audio = CoreEntry.gAudioMgr!;

        // initCfg was not called, so no id is known. Three different ids show which call wrote
        // which line.
        audio.PlayUIMusic(5);
        audio.StopMusic(6);
        audio.PlayUISound(7, null);

        Assert.Equal(["无效音效ID:5", "无效音效ID:6", "无效音效ID:7"], set.Errors);
        Assert.Null(audio.GetAudioConfig(5));
    }

    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 0)]
    [InlineData(1, false, 0)]
    public void A_click_sound_plays_when_switched_on_with_an_id(int soundId, bool effectsOn, int heard)
    {
        using var set = WithSounds();
        var button = new SceneObject(set.World, "Ok", rectTransform: true);
        var widget = button.AddComponent<Button>();
        button.AddComponent<UIClickSound>().soundID = soundId;
        CoreEntry.cfg_bEaxToggle = effectsOn;

        // The click goes through the button's own event, so UIClickSound must have hooked itself
        // to the Button beside it. Id 0 or the switched-off toggle keeps it silent, which leaves
        // id 1 with the toggle on as the one case heard.
        widget.OnClick.Invoke();

        Assert.Equal(heard, CoreEntry.gAudioMgr!.SoundSource!.OneShotCount);
    }

    [Fact]
    public void The_audio_manager_is_made_again_after_it_was_destroyed()
    {
        using var set = new BundleTestSet();
        var first = CoreEntry.gAudioMgr!;
        Assert.Same(first, CoreEntry.gAudioMgr);
        Assert.Same(CoreEntry.CoreRootObj, first.SceneObject);

        // Only the component is destroyed and CoreRoot lives on, so the next read of gAudioMgr
        // must notice the dead instance and make another.
        set.World.DestroyNow(first);
        var second = CoreEntry.gAudioMgr;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(1, new UIClickSound().soundID);
    }
}
