namespace Engine.Animation;

/// <summary>The state of one play of an animation: position, plays done, its own speed.</summary>
public sealed class ArmaturePlayback
{
    private float _timeScale = 1f;

    internal ArmaturePlayback(ArmatureAnimation animation, int playTimes)
    {
        Animation = animation;
        PlayTimes = playTimes;
    }

    public ArmatureAnimation Animation { get; }

    public string Name => Animation.Name;

    /// <summary>Plays asked for; 0 loops forever.</summary>
    public int PlayTimes { get; }

    /// <summary>Plays finished so far.</summary>
    public int CompletedPlays { get; internal set; }

    /// <summary>Seconds into the current play.</summary>
    public float Time { get; internal set; }

    public bool IsPlaying { get; internal set; } = true;

    public bool IsCompleted { get; internal set; }

    /// <summary>Speed of this animation on top of the armature's; negative or NaN counts as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }
}
