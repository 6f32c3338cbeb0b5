namespace Engine.Web;

/// <summary>
/// A parsed request address. "http(s)://" goes to the network; "file://" names a local file; the
/// packaged-content form "jar:file://…!/assets/x" names x inside the packaged-content folder.
/// </summary>
internal readonly record struct WebAddress(WebAddressKind Kind, Uri? Uri, string? FilePath, string? Error)
{
    private const string JarPrefix = "jar:file:";
    private const string FilePrefix = "file:";
    private static readonly string[] PackagedMarkers = ["!/assets/", "!assets/"];

    public static WebAddress Resolve(string? address, string packagedContentRoot)
    {
        if (string.IsNullOrWhiteSpace(address))
            return Invalid("Empty address");
        if (address.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
            return ResolvePackaged(address, packagedContentRoot);
        if (address.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
            return ResolveFile(address);
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new WebAddress(WebAddressKind.Http, uri, null, null);
        return Invalid($"Unsupported address '{address}'");
    }

    private static WebAddress ResolvePackaged(string address, string root)
    {
        foreach (var marker in PackagedMarkers)
        {
            var at = address.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
                continue;
            var relative = address[(at + marker.Length)..];
            if (relative.Contains('\0'))
                return Invalid($"Address '{address}' is not a usable path");
            var rootFull = Path.GetFullPath(root);
            var full = Path.GetFullPath(Path.Combine(rootFull, relative));
            var rootWithEnd = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
            // Packaged content is a closed set; an address must not climb out of it.
            if (!full.StartsWith(rootWithEnd, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return Invalid($"Address '{address}' leaves the packaged content");
            return new WebAddress(WebAddressKind.File, null, full, null);
        }
        return Invalid($"Unsupported packaged-content address '{address}'");
    }

    private static WebAddress ResolveFile(string address)
    {
        var rest = address[FilePrefix.Length..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase))
            rest = rest["//localhost".Length..];
        var trimmed = rest.TrimStart('/');
        string path;
        if (OperatingSystem.IsWindows())
            path = trimmed.Length >= 2 && trimmed[1] == ':' ? trimmed : "//" + trimmed;
        else
            path = "/" + trimmed;
        if (trimmed.Length == 0)
            return Invalid($"Address '{address}' names no file");
        // Addresses are often built by gluing "file://" to a plain path, so a literal path wins;
        // an escaped one ("%20") is decoded only when the literal file is not there.
        if (!File.Exists(path) && path.Contains('%'))
        {
            var decoded = Uri.UnescapeDataString(path);
            if (File.Exists(decoded))
                path = decoded;
        }
        return new WebAddress(WebAddressKind.File, null, path, null);
    }

    private static WebAddress Invalid(string error) => new(WebAddressKind.Invalid, null, null, error);
}
