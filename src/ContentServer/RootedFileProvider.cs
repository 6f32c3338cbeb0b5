using Engine.Platform;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace ContentServer;

/// <summary>
/// Files of one folder for the static-file middleware, and nothing else: only regular files (never a
/// named pipe or device, which would block or never end), only when their real path, links resolved,
/// lies inside the folder's real path, and never through a path part that starts with "." (".git",
/// "..") or is empty (a trailing "/"). Everything refused looks like a missing file.
/// </summary>
internal sealed class RootedFileProvider : IFileProvider
{
    private static readonly char[] Separators = ['/', '\\'];

    private readonly string _root;
    private readonly string _realRoot;

    public RootedFileProvider(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = Path.TrimEndingDirectorySeparator(RealPath.Of(_root) ?? _root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var real = Resolve(subpath);
        return real is null ? new NotFoundFileInfo(subpath) : new PhysicalFileInfo(new FileInfo(real));
    }

    // The middleware only serves files; folder listings are never offered.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the regular file <paramref name="subpath"/> names, or null when it is refused.</summary>
    internal string? Resolve(string? subpath)
    {
        if (string.IsNullOrEmpty(subpath))
            return null;
        var relative = subpath[0] is '/' or '\\' ? subpath[1..] : subpath;
        if (!IsPlainRelativePath(relative))
            return null;
        var real = RealPath.Of(Path.Join(_root, relative));
        if (real is null || !real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        // A link inside the folder may still lead into one of its hidden folders.
        if (!IsPlainRelativePath(real[(_realRoot.Length + 1)..]))
            return null;
        return FileKinds.IsRegularFile(real) ? real : null;
    }

    private static bool IsPlainRelativePath(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0', StringComparison.Ordinal))
            return false;
        foreach (var part in relative.Split(Separators))
        {
            if (part.Length == 0 || part[0] == '.')
                return false;
        }
        return true;
    }
}
