/*
 * Hands out integer voice ids, each standing for one raylib alias of a clip's decoded sound, which
 * is kept until Dispose. Play creates a voice, and the other controls look it up by id and do
 * nothing when it is unknown. Update has to run regularly, since it restarts loops that ran out
 * and frees finished one-shots through Stop.
 */
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is decoded once; every voice is an alias
/// of that sound, so one-shots of the same clip overlap. Loops restart when they end.
/// </summary>
internal sealed class RaylibAudioBackend(EngineConsole console) : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Filled and emptied within Update, so that voices are stopped only after the walk over
    /// _voices has ended.
    /// </summary>
    private readonly List<int> _ended = [];
    /// <summary>
    /// Clips that failed to decode, so each is tried and logged once.
    /// </summary>
    private readonly HashSet<AudioClip> _failed = [];
    private int _next;

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
        public double StartedAt;
        public float Length;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // 0 means nothing plays; ids count up from 1.
        if (!TryGetSound(clip, out var sound))
            return 0;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var id = ++_next;
        _voices[id] = new Voice { Alias = alias, Loop = loop, StartedAt = Raylib.GetTime(), Length = clip.Length };
        return id;
    }

    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop of the same id do nothing, so the alias is
        // unloaded once.
        if (!_voices.Remove(voice, out var v))
            return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && !v.Paused)
        {
            Raylib.PauseSound(v.Alias);
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Paused)
        {
            Raylib.ResumeSound(v.Alias);
            v.Paused = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            Raylib.SetSoundVolume(v.Alias, volume);
    }

    /// <summary>
    /// A loop counts as playing even between its alias running out and Update restarting it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    /// <summary>
    /// Worked out from the clock: 7 seconds after the start of a 3-second clip gives 1. The length
    /// check keeps the remainder from dividing by zero.
    /// </summary>
    public float Position(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Length > 0 ? (float)((Raylib.GetTime() - v.StartedAt) % v.Length) : 0f;

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            // raylib reports a paused sound as not playing, so without the Paused test a paused
            // voice would be restarted or freed here.
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
            {
                Raylib.PlaySound(v.Alias);
                v.StartedAt = Raylib.GetTime();
            }
            else
            {
                _ended.Add(id);
            }
        }
        foreach (var id in _ended)
            Stop(id);
        _ended.Clear();
    }

    public void Dispose()
    {
        // Voices go first because their aliases share the sample data of the sounds unloaded next.
        // The keys are copied since Stop removes entries.
        foreach (var id in _voices.Keys.ToArray())
            Stop(id);
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
            return true;
        if (_failed.Contains(clip))
            return false;
        var wave = Raylib.LoadWaveFromMemory(clip.Extension, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            _failed.Add(clip);
            console.Error($"sound '{clip.Name}' could not be decoded for playback");
            return false;
        }
        // The sound gets its own copy of the samples, so the wave can be unloaded at once.
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return true;
    }
}
