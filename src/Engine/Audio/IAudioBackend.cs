namespace Engine.Audio;

/// <summary>
/// Plays sounds for the audio model. A voice is one playing instance of a clip; handles are
/// positive, and a finished or stopped voice's handle is simply no longer playing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its handle, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Playing now (a paused voice is not playing).</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds played into the clip.</summary>
    float Position(int voice);

    /// <summary>Runs once per frame: finishes voices, restarts loops.</summary>
    void Update();
}
