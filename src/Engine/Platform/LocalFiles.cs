namespace Engine.Platform;

/// <summary>
/// What kind of thing a local path names. Reading a named pipe blocks until someone writes to it
/// and a device such as /dev/zero never ends, so readers of outside paths open only regular files.
/// </summary>
public static class LocalFiles
{
    /// <summary>Null when <paramref name="path"/> is a regular file (links followed), else why it is not one.</summary>
    public static string? RegularFileProblem(string path)
    {
        try
        {
            var real = RealPath.Of(path);
            if (real is null)
                return "not found: its links go round in a loop";
            return FileKinds.Of(real) switch
            {
                FileKind.Regular => null,
                FileKind.Directory => "it is a folder, not a file",
                FileKind.Missing or FileKind.SymbolicLink => "not found",
                FileKind.NamedPipe => "it is a named pipe, not a regular file",
                FileKind.Device => "it is a device, not a regular file",
                FileKind.Socket => "it is a socket, not a regular file",
                _ => "it is not a regular file",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
