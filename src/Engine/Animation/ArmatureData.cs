namespace Engine.Animation;

/// <summary>One armature of a data set: its name and its animations.</summary>
[Serializable]
public sealed class ArmatureData
{
    public string Name = "";
    public List<ArmatureAnimation> Animations = [];
}
