namespace Game.catalogue;

/// <summary>What the last pack request came to, for the gallery to tell the player.</summary>
public enum PackOutcome
{
    /// <summary>No pack has been asked for yet.</summary>
    None,

    /// <summary>The pack's pictures are arriving.</summary>
    Loading,

    /// <summary>The pack was shown (with every picture that could be had).</summary>
    Shown,

    /// <summary>A picture could not be downloaded (error or time-out): the pack stays hidden until asked again.</summary>
    Failed,

    /// <summary>No network and none of the pack's pictures saved: nothing to show until the device is online.</summary>
    Offline,
}
