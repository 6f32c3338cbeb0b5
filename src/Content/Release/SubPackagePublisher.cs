using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using GRELK;
using ICSharpCode.SharpZipLib.Zip;

namespace Content.Release;

/// <summary>
/// The version manager's part of a release, below "manager/": the review answer "review.json", the
/// list "package/Android/pack_download.xml" with one archive per numbered sub-package beside it
/// (password-protected with the archive key, readable by unzip and 7z), and one folder per named
/// sub-pack, "Game/NAME/", with its file list "files.txt" ("name|md5|size" per file).
/// </summary>
public static class SubPackagePublisher
{
    /// <summary>One file of a named sub-pack: its name inside the sub-pack and its bytes.</summary>
    public sealed record SubPackFile(string SubPack, string Name, byte[] Bytes);

    public static string PackageListPath => ServerLayout.FillPlaceholders(ServerLayout.PackageListPath, "", "");

    public static string ArchivePath(int id) =>
        Path.GetDirectoryName(PackageListPath)!.Replace('\\', '/') + "/package_" + id.ToString(CultureInfo.InvariantCulture) + ".zip";

    /// <summary>Writes every file through <paramref name="write"/> (path below the release folder, bytes).</summary>
    public static void Write(ReleaseRequest request, int resVer, string cdnUrl, IEnumerable<SubPackFile> buildSubPackFiles, Action<string, byte[]> write)
    {
        var manager = ReleaseLayout.ManagerFolder + "/";
        write(manager + ReviewVersionRequest.FileName, ReviewJson(resVer, request.ReviewMinVersion, request.ReviewSkip));

        var list = new XElement("packs");
        var ids = new HashSet<int>();
        foreach (var package in request.Packages)
        {
            if (!ids.Add(package.Id))
                throw new ReleaseException($"Two sub-packages have the id {package.Id}.");
            var archive = Pack(FolderFiles(package.Folder), request.ZipPassword);
            var path = ArchivePath(package.Id);
            write(manager + path, archive);
            list.Add(new XElement("pack",
                new XAttribute("id", package.Id),
                new XAttribute("type", package.Type),
                new XAttribute("desc1", Path.GetFileName(Path.TrimEndingDirectorySeparator(package.Folder))),
                new XAttribute("desc2", ""),
                new XAttribute("desc3", ""),
                new XAttribute("url", cdnUrl + manager + path),
                new XAttribute("size", archive.Length)));
        }
        write(manager + PackageListPath, PackageListBytes(list));

        var subPacks = new SortedDictionary<string, List<(string Name, byte[] Bytes)>>(StringComparer.Ordinal);
        foreach (var file in buildSubPackFiles)
            Add(subPacks, file.SubPack, file.Name, file.Bytes);
        foreach (var folder in request.SubPacks)
        {
            foreach (var (name, bytes) in FolderFiles(folder.Folder))
                Add(subPacks, folder.Name, name, bytes);
        }
        foreach (var (name, files) in subPacks)
        {
            var lines = new StringBuilder();
            foreach (var (file, bytes) in files)
            {
                write(manager + AppConst.SubPackName + "/" + name + "/" + file, bytes);
                lines.Append(file).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|')
                    .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            write(manager + AppConst.SubPackName + "/" + name + "/" + ServerLayout.ManifestFile, Encoding.UTF8.GetBytes(lines.ToString()));
        }
    }

    /// <summary>
    /// What a server that has no release answers the version manager with, by path below the
    /// server's root: the review answer for the installed release <paramref name="resVer"/> (no
    /// update), an empty package list and an empty manifest.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> NothingToUpdate(int resVer, string appVersion)
    {
        var manager = ReleaseLayout.ManagerFolder + "/";
        return new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [manager + ReviewVersionRequest.FileName] = ReviewJson(resVer, appVersion, 0),
            [manager + PackageListPath] = PackageListBytes(new XElement("packs")),
            [manager + ServerLayout.ManifestFile] = [],
        };
    }

    /// <summary>An archive of the files, deflated, each entry protected with <paramref name="password"/> (the classic zip cipher unzip reads) unless it is "".</summary>
    public static byte[] Pack(IEnumerable<(string Name, byte[] Bytes)> files, string password)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer))
        {
            zip.IsStreamOwner = false;
            zip.SetLevel(6);
            if (password.Length > 0)
                zip.Password = password;
            foreach (var (name, bytes) in files)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = bytes.Length, DateTime = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local) });
                zip.Write(bytes);
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }

    private static void Add(SortedDictionary<string, List<(string, byte[])>> subPacks, string subPack, string name, byte[] bytes)
    {
        if (!ServerLayout.StaysInside(subPack) || subPack.Contains('/') || subPack.Contains('\\'))
            throw new ReleaseException($"The sub-pack name '{subPack}' is not a single folder name.");
        if (!ServerLayout.StaysInside(name) || name.AsSpan().IndexOfAny("|\r\n") >= 0)
            throw new ReleaseException($"The file name '{name}' of the sub-pack '{subPack}' would land outside its folder or break its file list.");
        if (!subPacks.TryGetValue(subPack, out var files))
            subPacks[subPack] = files = [];
        if (files.Any(f => f.Item1 == name))
            throw new ReleaseException($"The sub-pack '{subPack}' lists '{name}' twice.");
        files.Add((name, bytes));
    }

    // The regular files below a folder by their "/" paths, in name order; dot files and links are left out.
    private static List<(string Name, byte[] Bytes)> FolderFiles(string folder)
    {
        if (!Directory.Exists(folder))
            throw new ReleaseException($"The folder '{folder}' does not exist.");
        var files = new List<(string, byte[])>();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')) || new FileInfo(file).LinkTarget is not null)
                continue;
            files.Add((relative, File.ReadAllBytes(file)));
        }
        return files;
    }

    private static byte[] PackageListBytes(XElement list)
    {
        var xml = new XDocument(new XDeclaration("1.0", "utf-8", null), list);
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
            xml.Save(writer);
        return buffer.ToArray();
    }

    private static byte[] ReviewJson(int resVer, string minVersion, int skip)
    {
        using var buffer = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("reviewVer", resVer);
            json.WriteString("reviewMinVer", minVersion);
            json.WriteNumber("isArraign", skip);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
