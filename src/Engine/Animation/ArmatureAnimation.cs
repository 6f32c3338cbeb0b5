namespace Engine.Animation;

/// <summary>A named animation of an armature: its length and its tracks over bones and slots.</summary>
[Serializable]
public sealed class ArmatureAnimation
{
    public string Name = "";

    /// <summary>Seconds of one play.</summary>
    public float Duration = 1f;

    /// <summary>Plays when a caller asks for the animation's own count (0 = loop forever).</summary>
    public int PlayTimes = 1;

    public List<ArmatureTrack> Tracks = [];
}
