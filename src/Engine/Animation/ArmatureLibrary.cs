namespace Engine.Animation;

/// <summary>The armature data sets a world knows by name, so an armature can be rebuilt from another one.</summary>
public sealed class ArmatureLibrary
{
    private readonly Dictionary<string, ArmatureDataSet> _sets = new(StringComparer.Ordinal);

    public int Count => _sets.Count;

    /// <summary>Adds or replaces the data set under its name.</summary>
    public void Add(ArmatureDataSet dataSet)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        _sets[dataSet.Name] = dataSet;
    }

    public bool Remove(string name) => _sets.Remove(name);

    public ArmatureDataSet? Find(string name) => _sets.GetValueOrDefault(name);
}
