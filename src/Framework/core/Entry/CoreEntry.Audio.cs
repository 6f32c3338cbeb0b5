using Engine.Audio;

namespace GRELK;

public sealed partial class CoreEntry
{
    /// <summary>The music source of the current scene, set by <see cref="MainUIScene"/>.</summary>
    public static AudioSource? g_CurrentSceneMusic;

    private static readonly bool _sceneMusicReset = ResetWithWorld(static () => g_CurrentSceneMusic = null);

    // The music switch acts at once on the scene object "Audio1" when it has an audio source.
    static partial void ApplyMusicToggle(bool value)
    {
        if (CoreWorld.Current?.Find("Audio1")?.GetComponent<AudioSource>() is not { } source)
            return;
        source.Mute = !value;
        if (!value)
            source.Stop();
        else
        {
            source.Volume = 1;
            source.Play();
        }
    }
}
