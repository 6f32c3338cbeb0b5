using Engine.Timing;

namespace Engine.Audio;

/// <summary>
/// Plays nothing, but follows every voice on the game clock by its clip's length, so a test (or a
/// machine without a sound device) sees the same play state as a player would hear.
/// </summary>
public sealed class SilentAudioBackend(GameTime time) : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _next;

    /// <summary>Voices started so far (one-shots included), for tests and diagnostics.</summary>
    public int StartedCount { get; private set; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        _voices[id] = new Voice(clip.Length, loop, time.Time);
        StartedCount++;
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.PausedAt is null)
            _voices[voice] = v with { PausedAt = time.Time };
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.PausedAt is { } at)
            _voices[voice] = v with { PausedAt = null, Start = v.Start + (time.Time - at) };
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.PausedAt is null && !Ended(v);

    public float Position(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
            return 0f;
        var played = (float)((v.PausedAt ?? time.Time) - v.Start);
        return v.Loop && v.Length > 0 ? played % v.Length : Math.Min(played, v.Length);
    }

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.PausedAt is null && Ended(v))
                _finished.Add(id);
        }
        foreach (var id in _finished)
            _voices.Remove(id);
        _finished.Clear();
    }

    private bool Ended(Voice v) => !v.Loop && time.Time - v.Start >= v.Length;

    private readonly record struct Voice(float Length, bool Loop, double Start, double? PausedAt = null);
}
