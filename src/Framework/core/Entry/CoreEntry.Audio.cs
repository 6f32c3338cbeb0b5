using Engine.Audio;

namespace GRELK;

public sealed partial class CoreEntry
{
    /// <summary>The music source of the current scene, set by <see cref="MainUIScene"/>.</summary>
    public static AudioSource? g_CurrentSceneMusic;

    private static AudioMgr? m_AudioMgr;

    private static readonly bool _sceneMusicReset = ResetWithWorld(static () =>
    {
        g_CurrentSceneMusic = null;
        m_AudioMgr = null;
    });

    /// <summary>
    /// The audio manager on "CoreRoot", made again when the last one was destroyed. Without a world
    /// there is no "CoreRoot" to put it on, and the last reference (possibly none) comes back.
    /// </summary>
    public static AudioMgr? gAudioMgr
    {
        get
        {
            if (m_AudioMgr is { IsAlive: true } || CoreWorld.Current is null)
                return m_AudioMgr;
            m_AudioMgr = CoreRootObj.AddComponent<AudioMgr>();
            return m_AudioMgr;
        }
    }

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
