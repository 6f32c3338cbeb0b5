namespace Engine.Animation;

/// <summary>
/// Keys for one property of one bone or slot: an object found by slash path below the armature's
/// object ("" is the armature's object itself). Values between keys are blended linearly; before
/// the first key and after the last they hold.
/// </summary>
[Serializable]
public sealed class ArmatureTrack
{
    public string Path = "";
    public ArmatureChannel Channel;
    public List<ArmatureKey> Keys = [];

    public ArmatureTrack()
    {
    }

    public ArmatureTrack(string path, ArmatureChannel channel, params ArmatureKey[] keys)
    {
        Path = path;
        Channel = channel;
        Keys = [.. keys];
    }

    /// <summary>The track's value at <paramref name="time"/>; keys must be in time order.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
            return 0f;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time >= b.Time)
                continue;
            var a = keys[i - 1];
            if (Channel == ArmatureChannel.Visible || b.Time <= a.Time)
                return a.Value;
            return a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }
}
