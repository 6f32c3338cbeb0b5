namespace Engine.Animation;

/// <summary>A named set of armatures that share one texture atlas (the skeleton data of an exported rig).</summary>
[Serializable]
public sealed class ArmatureDataSet
{
    public string Name = "";

    /// <summary>Asset key of the texture atlas the armatures' slots draw from.</summary>
    public string TextureAtlas = "";

    public List<ArmatureData> Armatures = [];

    public ArmatureData? Find(string armatureName)
    {
        foreach (var a in Armatures)
            if (a.Name == armatureName)
                return a;
        return null;
    }
}
