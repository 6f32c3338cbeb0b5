using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object: play, pause, stop, loop, volume, mute, and one-shots that overlap
/// the main clip and each other. Switching the source off stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int Voice, float Scale)> _oneShots = [];
    private int _voice;
    private bool _paused;

    [Templates.TemplateField]
    private float _volume = 1f;

    [Templates.TemplateField]
    private bool _mute;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source is switched on.</summary>
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>The main clip is playing (one-shots do not count, paused does not count).</summary>
    public bool IsPlaying => _voice != 0 && IsAlive && Backend.IsPlaying(_voice);

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _voice == 0 || !IsAlive ? 0f : Backend.Position(_voice);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            PruneOneShots();
            return _oneShots.Count;
        }
    }

    private IAudioBackend Backend => World.Audio.Backend;

    /// <summary>Plays the clip from the start (a paused clip restarts too).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
            return;
        if (Clip is null)
        {
            World.Console.Warning($"AudioSource on '{Name}' has no clip to play");
            return;
        }
        StopMain();
        _voice = Backend.Play(Clip, EffectiveVolume(1f), Loop);
    }

    public void Stop()
    {
        StopMain();
        foreach (var (voice, _) in _oneShots)
            Backend.Stop(voice);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_voice != 0 && !_paused)
        {
            Backend.Pause(_voice);
            _paused = true;
        }
    }

    public void UnPause()
    {
        if (_voice != 0 && _paused)
        {
            Backend.Resume(_voice);
            _paused = false;
        }
    }

    /// <summary>Plays a clip once over whatever is playing, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        PruneOneShots();
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = Backend.Play(clip, EffectiveVolume(scale), loop: false);
        if (voice != 0)
            _oneShots.Add((voice, scale));
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice != 0)
            Backend.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * Math.Clamp(World.Audio.MasterVolume, 0f, 1f);

    private void ApplyVolumes()
    {
        if (!IsAlive || !IsActiveAndEnabled)
            return;
        if (_voice != 0)
            Backend.SetVolume(_voice, EffectiveVolume(1f));
        foreach (var (voice, scale) in _oneShots)
            Backend.SetVolume(voice, EffectiveVolume(scale));
    }

    private void PruneOneShots() => _oneShots.RemoveAll(o => !Backend.IsPlaying(o.Voice));
}
