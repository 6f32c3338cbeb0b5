namespace Engine.Code;

/// <summary>The result code of loading supplementary metadata.</summary>
public enum MetadataLoadResult
{
    Ok = 0,

    /// <summary>Nothing was given (a file that could not be fetched arrives empty).</summary>
    Empty = 1,

    /// <summary>The bytes are not a portable executable image.</summary>
    NotAnImage = 2,

    /// <summary>The image carries no .NET metadata, or metadata that does not read.</summary>
    BadMetadata = 3,

    /// <summary>Metadata of an assembly of this name was loaded before.</summary>
    AlreadyLoaded = 4,
}
