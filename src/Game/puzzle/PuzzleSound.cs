using Engine.Audio;
using Engine.Objects;

namespace Game.puzzle;

/// <summary>A sound player of the puzzle screens: the audio source on the same object.</summary>
public sealed class PuzzleSound : Component, ISoundPlayer
{
    private AudioSource? _source;

    public bool IsPlaying => Source?.IsPlaying ?? false;

    public void Play()
    {
        if (Source is { } source)
        {
            source.Stop();
            source.Play();
        }
    }

    private AudioSource? Source => _source is { IsAlive: true } ? _source : _source = GetComponent<AudioSource>();
}
