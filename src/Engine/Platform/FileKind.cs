namespace Engine.Platform;

/// <summary>What a path names on disk, seen without following a final link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    // Opening or reading these may block or never end.
    NamedPipe,
    Device,
    Socket,
    OtherSpecial,
}
