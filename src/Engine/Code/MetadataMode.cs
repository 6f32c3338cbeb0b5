namespace Engine.Code;

/// <summary>How supplementary metadata must match the code compiled ahead of time.</summary>
public enum MetadataMode
{
    /// <summary>The metadata must be the very image the code was compiled against.</summary>
    Consistent = 0,

    /// <summary>The metadata may be a larger image than the one compiled against.</summary>
    SuperSet = 1,
}
