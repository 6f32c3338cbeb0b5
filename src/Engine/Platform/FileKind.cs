namespace Engine.Platform;

/// <summary>What a path names on disk, seen without following a final link.</summary>
#if FILE_KINDS_INTERNAL
internal
#else
public
#endif
enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A named pipe, socket or device: opening or reading one may block or never end.</summary>
    Special,
}
