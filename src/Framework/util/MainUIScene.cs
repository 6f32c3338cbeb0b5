using System.Collections;
using Engine.Audio;
using Engine.Objects;
using Engine.Routines;

namespace GRELK;

/// <summary>Starts the scene's music (or keeps it muted when music is off) and names it the current scene music.</summary>
public sealed class MainUIScene : Behaviour
{
    public static bool bLoginPanel = true;

    static MainUIScene() => CoreWorld.Changed += static () => bLoginPanel = true;

    protected override void OnFirstFrame()
    {
        bLoginPanel = false;
        var source = GetComponent<AudioSource>();
        CoreEntry.g_CurrentSceneMusic = source;
        if (source is null)
            return;
        if (!CoreEntry.bMusicToggle)
            source.Mute = true;
        else
            source.Play();
    }

    public IEnumerator testAudio()
    {
        yield return new WaitSeconds(1.1f);
        LogMgr.VelmoError("------------------  testAudio");
    }
}
