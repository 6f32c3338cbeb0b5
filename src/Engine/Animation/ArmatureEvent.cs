namespace Engine.Animation;

/// <summary>What an armature tells its listeners: which armature, what happened, to which animation.</summary>
public readonly record struct ArmatureEvent(Armature Armature, ArmatureEventKind Kind, string AnimationName);
