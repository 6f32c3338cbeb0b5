namespace Engine.Animation;

public enum ArmatureEventKind
{
    /// <summary>An animation started playing.</summary>
    Start,

    /// <summary>One play of an animation ended (also the last one).</summary>
    LoopComplete,

    /// <summary>An animation finished all its plays; never raised for one that loops forever.</summary>
    Complete,
}
