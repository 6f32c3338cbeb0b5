using ICSharpCode.SharpZipLib.Zip;

namespace GRELK;

/// <summary>
/// Extracts a sub-package archive below the sub-pack directory. Entry names may use "\" or "/" and
/// may start with "/"; every entry must land inside the directory, or the extraction stops with an
/// error. The archive's password is the build settings' <c>ZipKey</c> (none when it is empty).
/// </summary>
public static class SubPackageArchive
{
    /// <summary>Bytes read at a time from an entry.</summary>
    public const int ChunkSize = 4096;

    /// <summary>At most this many bytes are written from one archive, whatever its entries claim.</summary>
    public static long MaxExtractedBytes { get; set; } = 4L * 1024 * 1024 * 1024;

    /// <summary>At most this many entries are read from one archive.</summary>
    public static int MaxEntries { get; set; } = 100_000;

    /// <summary>Where an entry goes, or null when its name would leave <paramref name="saveDir"/>.</summary>
    public static string? TargetOf(string entryName, string saveDir)
    {
        if (entryName.Contains('\0'))
            return null;
        var name = entryName.Replace('\\', '/');
        var target = name.StartsWith('/') ? saveDir + name : saveDir + "/" + name;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(saveDir)) + "/";
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }

    /// <summary>
    /// Extracts <paramref name="archivePath"/> into <paramref name="saveDir"/>; throws on any error
    /// (a refused entry name included), leaving what was written so far.
    /// </summary>
    public static void Extract(string archivePath, string saveDir, string password)
    {
        using var zip = new ZipFile(archivePath);
        if (password.Length > 0)
            zip.Password = password;
        if (zip.Count > MaxEntries)
            throw new InvalidDataException($"the archive holds {zip.Count} entries, more than {MaxEntries}");
        var buffer = new byte[ChunkSize];
        long written = 0;
        foreach (ZipEntry entry in zip)
        {
            var target = TargetOf(entry.Name, saveDir)
                ?? throw new InvalidDataException($"the entry '{entry.Name}' would land outside '{saveDir}'");
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (!entry.IsFile)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target))
                File.Delete(target);
            using var input = zip.GetInputStream(entry);
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (written > MaxExtractedBytes)
                    throw new InvalidDataException($"the archive unpacks to more than {MaxExtractedBytes} bytes");
                output.Write(buffer, 0, read);
            }
        }
    }
}
