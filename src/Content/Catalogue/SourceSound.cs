using Engine.Audio;
using Engine.Objects;
using Game.puzzle;

namespace Content.Catalogue;

/// <summary>A sound of the screens: one audio source with its clip, restarted on every play.</summary>
public sealed class SourceSound(AudioSource source) : ISoundPlayer
{
    public bool IsPlaying => source.IsPlaying;

    public void Play()
    {
        source.Stop();
        source.Play();
    }

    public static SourceSound On(SceneObject holder, AudioClip? clip)
    {
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        return new SourceSound(source);
    }
}
