namespace Engine.Animation;

/// <summary>One value of a track at a time in seconds from the animation's start.</summary>
public struct ArmatureKey
{
    public float Time;
    public float Value;

    public ArmatureKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}
