using Engine.Objects;
using Engine.UI;

namespace GRELK;

/// <summary>Plays a configured sound when the button it sits on is clicked.</summary>
public sealed class UIClickSound : Behaviour
{
    public int soundID = 1;

    protected override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(OnSoundClick);

    public void OnSoundClick()
    {
        if (CoreEntry.cfg_bEaxToggle && soundID != 0)
            CoreEntry.gAudioMgr?.PlayUISound(soundID, null);
    }
}
