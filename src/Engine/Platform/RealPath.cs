namespace Engine.Platform;

/// <summary>
/// The path with every link on the way resolved, as the operating system would walk it, so a
/// caller can tell whether a file really lies inside a folder.
/// </summary>
public static class RealPath
{
    /// <summary>The most links followed in one walk before the walk counts as a loop (as on Linux).</summary>
    public const int MaxLinks = 40;

    /// <summary>
    /// The real path of <paramref name="path"/>, or null when it crosses a link loop or a link whose
    /// target cannot be read. A missing last part is kept as it is; the caller checks it exists.
    /// </summary>
    public static string? Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>();
        PushParts(pending, full[root.Length..]);
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target) ?? "";
                current = targetRoot;
                PushParts(pending, target[targetRoot.Length..]);
            }
            else
            {
                PushParts(pending, target);
            }
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/>'s real path is <paramref name="folderRealPath"/> itself or lies below it.</summary>
    public static bool IsInside(string path, string folderRealPath)
    {
        var real = Of(path);
        if (real is null)
            return false;
        var folder = Path.TrimEndingDirectorySeparator(folderRealPath);
        return real == folder || real.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.None);
        for (var i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }
}
