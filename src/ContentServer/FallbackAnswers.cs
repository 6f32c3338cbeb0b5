using System.Text;

namespace ContentServer;

/// <summary>
/// The answers a server gives for files its folder lacks (<see cref="ContentServerOptions.FallbackVersionDescription"/>
/// and <see cref="ContentServerOptions.FallbackFiles"/>). Kept apart from the web server so that a
/// client in the same process can be answered the same bytes without starting it.
/// </summary>
public sealed class FallbackAnswers
{
    public const string VersionFile = "version.json";

    private readonly string _root;
    private readonly byte[]? _description;
    private readonly Lazy<IReadOnlyDictionary<string, byte[]>>? _files;

    /// <param name="files">the files by path, or null</param>
    /// <param name="makeFiles">makes them at the first request that could be one of them, when <paramref name="files"/> is null</param>
    public FallbackAnswers(string root, string? versionDescription, IReadOnlyDictionary<string, byte[]>? files, Func<IReadOnlyDictionary<string, byte[]>>? makeFiles = null)
    {
        _root = root;
        _description = versionDescription is null ? null : Encoding.UTF8.GetBytes(versionDescription);
        if (files is not null)
            _files = files.Count > 0 ? new Lazy<IReadOnlyDictionary<string, byte[]>>(files) : null;
        else if (makeFiles is not null)
            _files = new Lazy<IReadOnlyDictionary<string, byte[]>>(makeFiles, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>True when there is nothing to answer so.</summary>
    public bool IsEmpty => _description is null && _files is null;

    /// <summary>
    /// The answer for <paramref name="path"/> (below the root, "/" separated, as routed: decoded,
    /// no query), or null when the folder holds that file or no answer stands for it.
    /// </summary>
    public FallbackAnswer? For(string path)
    {
        if (path.Length == 0)
            return null;
        if (_description is not null && path == VersionFile)
            return File.Exists(Path.Combine(_root, VersionFile)) ? null : new FallbackAnswer(_description, "application/json");
        if (_files is not null && _files.Value.TryGetValue(path, out var bytes) && !File.Exists(Path.Combine(_root, path)))
            return new FallbackAnswer(bytes, "application/octet-stream");
        return null;
    }
}
