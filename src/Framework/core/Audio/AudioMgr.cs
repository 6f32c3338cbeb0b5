/*
 * Resolves a numeric id to its AudioConfig in the installed list, loads the clip at that entry's
 * path through the resource loader, and plays it on one of two sources added in OnCreate. The mute
 * flags are read from preferences at creation and copied to both sources; later changes write
 * store, field and source together. Until initCfg installs a list, every id lookup fails, so play
 * requests log an error and do nothing.
 */
using Engine.Audio;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// Plays the interface's music and sounds by id from the configuration content code installs: one
/// looping music source, one source for overlapping one-shots, and the player's mute choices kept
/// in the preferences store under "Audio_music" and "Audio_sound".
/// </summary>
public sealed class AudioMgr : Behaviour
{
    public const string MusicPrefsKey = "Audio_music";
    public const string SoundPrefsKey = "Audio_sound";

    private AudioSource? musicCmp;
    private AudioSource? soundCmp;
    private List<AudioConfig> audioList = [];
    private bool musicMute;
    private bool soundMute;

    public AudioSource? MusicSource => musicCmp;

    public AudioSource? SoundSource => soundCmp;

    public bool MusicMute => musicMute;

    public bool SoundMute => soundMute;

    protected override void OnCreate()
    {
        musicCmp = SceneObject.AddComponent<AudioSource>();
        soundCmp = SceneObject.AddComponent<AudioSource>();
        // Must precede ReLoadMute, which only copies the fields to the sources; swapped, a stored
        // mute would not take effect.
        GetAudioPrefs();
        ReLoadMute();
    }

    public void GetAudioPrefs()
    {
        var prefs = World.Preferences;
        // Only a stored 1 mutes: a missing key, 0 or 2 all leave the music audible.
        musicMute = prefs.HasKey(MusicPrefsKey) && prefs.GetInt(MusicPrefsKey) == 1;
        soundMute = prefs.HasKey(SoundPrefsKey) && prefs.GetInt(SoundPrefsKey) == 1;
    }

    public void ReLoadMute()
    {
        if (musicCmp is not null)
            musicCmp.Mute = musicMute;
        if (soundCmp is not null)
            soundCmp.Mute = soundMute;
    }

    public void SetAudioMusicPrefs(int num)
    {
        World.Preferences.SetInt(MusicPrefsKey, num);
        musicMute = num == 1;
        if (musicCmp is not null)
            musicCmp.Mute = musicMute;
    }

    public void SetAudioSoundPrefs(int num)
    {
        World.Preferences.SetInt(SoundPrefsKey, num);
        soundMute = num == 1;
        if (soundCmp is not null)
            soundCmp.Mute = soundMute;
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so later edits to it show up in lookups; null
    /// becomes an empty list.
    /// </summary>
    public void initCfg(List<AudioConfig> list) => audioList = list ?? [];

    /// <summary>
    /// Scans in list order, so the first of two entries sharing an id wins; null when none matches.
    /// </summary>
    public AudioConfig? GetAudioConfig(int audioID)
    {
        foreach (var config in audioList)
        {
            if (config.id == audioID)
                return config;
        }
        return null;
    }

    /// <summary>The music volume; above 1 counts as 1.</summary>
    public void setVolume(float volume)
    {
        if (musicCmp is not null)
            musicCmp.Volume = Math.Min(volume, 1f);
    }

    /// <summary>Mutes the music source for now, leaving the stored choice alone.</summary>
    public void setMute(bool isMute)
    {
        if (musicCmp is not null)
            musicCmp.Mute = isMute;
    }

    public bool IsPlaying() => musicCmp is { IsAlive: true, IsPlaying: true };

    /// <summary>
    /// One-shots are counted apart from the source's own playback, so either one makes it busy.
    /// </summary>
    public bool IsSoundCmpPlaying() => soundCmp is { IsAlive: true } sound && (sound.IsPlaying || sound.OneShotCount > 0);

    public void ResetMusic() => musicCmp?.Play();

    public void PauseMusic() => musicCmp?.Pause();

    public void PlayUIMusic(int id)
    {
        if (Find(id) is not { } config)
            return;
        var clip = CoreEntry.gResLoader.LoadAudioClip(config.path, LoadModule.AssetType.AudioMp3);
        if (clip is null)
        {
            ReportMissingClip(config);
            return;
        }
        if (musicCmp is null)
            return;
        // Marks the clip with its path, which StopMusic compares to decide whether the requested
        // id is what is loaded.
        clip.Name = config.path;
        musicCmp.Clip = clip;
        musicCmp.Loop = true;
        musicCmp.Volume = config.Volume;
        musicCmp.Play();
    }

    public void StopMusic(int id)
    {
        if (Find(id) is not { } config)
            return;
        // A stop for an earlier track leaves newer music playing, because the loaded clip's name
        // no longer matches; two ids with the same path count as one track.
        if (musicCmp is { IsAlive: true, Clip: { } clip } && clip.Name == config.path)
        {
            musicCmp.Stop();
            musicCmp.Clip = null;
        }
    }

    /// <summary>Plays the sound once over whatever the source plays: the manager's, or <paramref name="obj"/>'s own (added when missing).</summary>
    public void PlayUISound(int id, SceneObject? obj)
    {
        if (Find(id) is not { } config)
            return;
        if (CoreEntry.gResLoader.Load(config.path, typeof(AudioClip)) is not AudioClip clip)
        {
            ReportMissingClip(config);
            return;
        }
        AudioSource? source;
        if (obj is null)
            source = soundCmp;
        else
        {
            source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
            // SetAudioSoundPrefs reaches only the manager's own source, so an object's source
            // picks up the current mute here, at each play.
            source.Mute = soundMute;
        }
        source?.PlayOneShot(clip, config.Volume);
    }

    public void StopSound(SceneObject? obj)
    {
        if (obj is null)
            soundCmp?.Stop();
        else
            obj.GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>
    /// Same lookup as GetAudioConfig, but a miss is also logged.
    /// </summary>
    private AudioConfig? Find(int id)
    {
        var config = GetAudioConfig(id);
        if (config is null)
            LogMgr.VelmoError("无效音效ID:" + id);
        return config;
    }

    private static void ReportMissingClip(AudioConfig config) =>
        LogMgr.VelmoError("音效配置错误 路径:" + config.path + "  id" + config.id);
}
