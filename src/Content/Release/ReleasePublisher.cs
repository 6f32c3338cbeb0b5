/*
 * Turns a finished content build, plus the code modules and pictures of the request, into one new
 * numbered release folder. Publish settles the version, address and list of files first, and only
 * then starts writing. Each Input knows its names and its source, and yields its bytes when the
 * write loop asks for them. That loop fills a list of ReleaseFile entries in the same order as the
 * inputs, and both manifests are built from it, so it must finish before they are written.
 * Everything that reaches the disk goes through Write into the partial folder, and the final
 * rename is what publishes it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Content.Build;
using Engine.Code;
using GRELK;

namespace Content.Release;

/// <summary>
/// Builds the next release folder from a content build: every packed file at the server path of its
/// key, the code modules scrambled and signed, the pictures, both manifests and "version.json" with
/// the previous release's resource version + 1. The release is written into a hidden folder beside
/// the others and renamed into place only when complete, so a failed or killed publish never leaves
/// a half release where servers and scans look.
/// </summary>
public static class ReleasePublisher
{
    // Paths of a release that no content file may take.
    private static readonly string[] Reserved = [ServerLayout.VersionFile, ServerLayout.ManifestFile];

    /// <summary>
    /// A wrong address, a missing module, a clashing key or a missing pictures folder is reported
    /// before anything is created on disk. Once writing has begun, a failure removes the partial
    /// folder before the exception leaves this method.
    /// </summary>
    public static PublishedRelease Publish(ReleaseRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var packed = Path.Combine(request.From, ContentOutput.PackedFolder);
        if (!Directory.Exists(packed))
            throw new ReleaseException($"'{request.From}' holds no content build (no {ContentOutput.PackedFolder}/ folder).");
        var previous = ReleaseFolders.Newest(request.Releases);
        // With 41 as the newest release this gives 42; with no release yet, numbering starts at
        // FirstResVer.
        var resVer = previous is { } p ? p.ResVer + 1 : ReleaseLayout.FirstResVer;
        var cdnUrl = CdnUrlFor(request.CdnUrl, resVer);
        var inputs = CollectInputs(packed, request.Modules);
        // The default folder may be absent, which simply publishes no pictures. A folder named in
        // the request must exist, so a mistyped path stops the publish instead of silently
        // dropping the pictures.
        var pictures = request.Pictures ?? Path.Combine(request.From, "content", ReleaseLayout.PicturesFolder);
        if (request.Pictures is not null && !Directory.Exists(pictures))
            throw new ReleaseException($"The pictures folder '{pictures}' does not exist.");

        Directory.CreateDirectory(request.Releases);
        // The partial folder shares its parent with the target, so the last step is a plain rename
        // and not a copy. The GUID keeps the folders of two runs apart.
        var partial = Path.Combine(request.Releases, ReleaseLayout.PartialPrefix + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(request.Releases, resVer.ToString(CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(partial);
            var files = new List<ReleaseFile>(inputs.Count);
            var subPackFiles = new List<SubPackagePublisher.SubPackFile>();
            foreach (var input in inputs)
            {
                var bytes = input.Read(request);
                // Only sub-pack files have a bar in their key. "Shop|a.bytes" is also handed on as
                // the file "a.bytes" of the sub-pack "Shop", in addition to the two copies written
                // below.
                if (input.Key.IndexOf('|', StringComparison.Ordinal) is var bar and > 0)
                    subPackFiles.Add(new SubPackagePublisher.SubPackFile(input.Key[..bar], input.Key[(bar + 1)..], bytes));
                Write(partial, input.ServerPath, bytes, request);
                // The second copy lies under the flat name, which is the name the manager's
                // manifest lists. A sub-pack file keeps its full "Game^PACK^REST" name here.
                Write(partial, ReleaseLayout.ManagerFolder + "/" + input.FlatName, bytes, request);
                // Hash and size are taken from the bytes as written, so for a module they describe
                // the scrambled form and not the assembly on disk.
                files.Add(new ReleaseFile(input.Key, input.ServerPath, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length));
            }
            var pictureCount = Directory.Exists(pictures) ? CopyPictures(pictures, partial, request) : 0;
            Write(partial, ServerLayout.ManifestFile, Encoding.UTF8.GetBytes(HotStartManifestText(files)), request);
            Write(partial, ReleaseLayout.ManagerFolder + "/" + ServerLayout.ManifestFile, Encoding.UTF8.GetBytes(ManagerManifestText(inputs, files)), request);
            // The sub-packages are written through the same Write, so they land in the partial
            // folder, vanish with it on failure and are reported to FileWritten.
            SubPackagePublisher.Write(request, resVer, cdnUrl, subPackFiles, (relative, bytes) => Write(partial, relative, bytes, request));
            // The version file last: a release folder without it is never taken for one.
            Write(partial, ServerLayout.VersionFile, VersionJson(resVer, cdnUrl, previous is { } last ? ReleaseFolders.ReadDescription(last.Folder) : null), request);
            // The number was chosen before the files were written, so another run may have taken
            // it since. Checking here gives a clear message instead of a failed move.
            if (Directory.Exists(target))
                throw new ReleaseException($"The release folder '{target}' already exists.");
            Directory.Move(partial, target);
            return new PublishedRelease(target, resVer, files, pictureCount);
        }
        catch (Exception e)
        {
            // Cleanup comes first and swallows its own file errors, so the caller sees the failure
            // that stopped the publish. File system errors are wrapped for the caller; a
            // ReleaseException or anything else passes on unchanged.
            TryDelete(partial);
            if (e is IOException or UnauthorizedAccessException)
                throw new ReleaseException($"The release could not be written: {e.Message}", e);
            throw;
        }
    }

    /// <summary>
    /// For version 42, an address ending in "/{resVer}" becomes one ending in "/42/". The closing
    /// slash is required because SubPackagePublisher appends relative paths to the address
    /// directly.
    /// </summary>
    private static string CdnUrlFor(string pattern, int resVer)
    {
        var text = pattern.Replace(ReleaseLayout.ResVerPlaceholder, resVer.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (!text.EndsWith('/'))
            text += "/";
        // The check runs on the filled-in text. The scheme test is needed as well, since an
        // absolute URI may also be a file path or use another protocol.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ReleaseException($"The release address '{pattern}' is not an http:// or https:// address.");
        return text;
    }

    /// <summary>
    /// Gathers everything that gets a manifest entry and checks it as a whole, so a bad name or a
    /// clash is found before the first write. The result is in ordinal key order, which both
    /// manifests inherit.
    /// </summary>
    private static List<Input> CollectInputs(string packed, IReadOnlyList<ReleaseModule> modules)
    {
        var inputs = new List<Input>();
        foreach (var file in Directory.EnumerateFiles(packed, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(packed, file).Replace('\\', '/');
            // The packaged manifest describes the packaged content; the release writes its own.
            if (relative.Split('/').Any(part => part.StartsWith('.')) || relative == ServerLayout.ManifestFile)
                continue;
            inputs.Add(Input.Packed(relative, file));
        }
        foreach (var module in modules)
        {
            if (!File.Exists(module.File))
                throw new ReleaseException($"The code module '{module.File}' does not exist.");
            inputs.Add(Input.Module(module.Key, module.File));
            // The signature entry points at the module's own file, because Read derives the
            // signature from that file's scrambled bytes. Each module thus adds two entries.
            inputs.Add(Input.Signature(module.Key + ModuleSignature.Extension, module.Key, module.File));
        }
        // Ordinal order makes the manifests independent of the machine's culture and of the order
        // in which the file system lists files.
        inputs.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));

        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Starting with the reserved paths lets the one Add below refuse both a clash between two
        // files and a file that would take the place of the version file or the manifest.
        var paths = new HashSet<string>(Reserved, StringComparer.Ordinal);
        foreach (var input in inputs)
        {
            // A bar would add a column to a manifest line and a line break would split it. The
            // flat name, the local path and the server path are each tested because each one is
            // used as a path. The key itself is not searched for bars, since a sub-pack key
            // contains one.
            if (input.FlatName.AsSpan().IndexOfAny("|\r\n") >= 0 || !ServerLayout.StaysInside(input.FlatName)
                || !ServerLayout.StaysInside(ServerLayout.LocalFile(input.Key)) || !ServerLayout.StaysInside(input.ServerPath))
                throw new ReleaseException($"The file name '{input.FlatName}' would land outside the release or data folder, or break a manifest line.");
            if (!keys.Add(input.Key))
                throw new ReleaseException($"Two files have the manifest key '{input.Key}'.");
            // The pictures and manager folders are filled by other steps, so no content file may
            // be served from below them.
            var top = input.ServerPath.Split('/')[0];
            if (top is ReleaseLayout.PicturesFolder or ReleaseLayout.ManagerFolder || !paths.Add(input.ServerPath))
                throw new ReleaseException($"The file '{input.Key}' would be served at '{input.ServerPath}', which the release already uses.");
        }
        return inputs;
    }

    /// <summary>
    /// Pictures appear in neither manifest; they are only copied and counted. A dot at the start of
    /// any path part leaves the file out, so "a/.cache/b.png" is skipped too.
    /// </summary>
    private static int CopyPictures(string pictures, string partial, ReleaseRequest request)
    {
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(pictures, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(pictures, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')))
                continue;
            Write(partial, ReleaseLayout.PicturesFolder + "/" + relative, File.ReadAllBytes(file), request);
            count++;
        }
        return count;
    }

    // Entries outside every section first, then one section per sub-pack.
    private static string HotStartManifestText(IEnumerable<ReleaseFile> files)
    {
        var text = new StringBuilder();
        // Sections come out in ordinal name order, and files within a section keep the order of
        // the input list.
        var sections = new SortedDictionary<string, List<ReleaseFile>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var bar = file.Key.IndexOf('|', StringComparison.Ordinal);
            if (bar < 0)
            {
                AppendEntry(text, file.Key, file);
                continue;
            }
            var section = file.Key[..bar];
            if (!sections.TryGetValue(section, out var list))
                sections[section] = list = [];
            list.Add(file);
        }
        foreach (var (section, list) in sections)
        {
            text.Append(section).Append(HotStartManifest.StartMarker).Append('\n');
            // The section name and its bar are cut off, so "Shop|a.bytes" is listed as "a.bytes"
            // between the markers of "Shop".
            foreach (var file in list)
                AppendEntry(text, file.Key[(section.Length + 1)..], file);
            text.Append(HotStartManifest.EndMarker).Append('\n');
        }
        return text.ToString();
    }

    private static void AppendEntry(StringBuilder text, string name, ReleaseFile file) =>
        text.Append(name).Append('|').Append(file.Md5).Append('|').Append(file.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');

    // Plain lines (deciphering hands plain text back unchanged): name, second name, stamp, size.
    private static string ManagerManifestText(List<Input> inputs, List<ReleaseFile> files)
    {
        var text = new StringBuilder();
        // Entry i of both lists must describe the same file: the name comes from one, the hash and
        // size from the other. Skipping or reordering files in Publish's loop would pair names
        // with wrong hashes.
        for (var i = 0; i < inputs.Count; i++)
        {
            var name = inputs[i].FlatName;
            text.Append(name).Append('|').Append(name).Append('|').Append(files[i].Md5).Append('|')
                .Append(files[i].Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    // The values an operator set in the previous release stay; the version and the address are new.
    private static byte[] VersionJson(int resVer, string cdnUrl, VersionDescription? previous)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the JSON into the buffer,
        // which must happen before the newline is added and the bytes are taken.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("resVer", resVer);
            // Without a previous description the texts become "" and the two flags below become 1.
            json.WriteString("ip1", previous?.ip1 ?? "");
            json.WriteString("ip2", previous?.ip2 ?? "");
            json.WriteString("port", previous?.port ?? "");
            json.WriteString("backstage", previous?.backstage ?? "");
            json.WriteString("customer", previous?.customer ?? "");
            json.WriteNumber("isShow", previous?.isShow ?? 1);
            json.WriteNumber("isShowks", previous?.isShowks ?? 1);
            json.WriteString("CdnUrl", cdnUrl);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. The callback runs while the
    /// file still lies in the partial folder, so the reported path is not yet present in the final
    /// release, and an exception from the callback aborts the publish.
    /// </summary>
    private static void Write(string partial, string relative, byte[] bytes, ReleaseRequest request)
    {
        var path = Path.Combine(partial, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        request.FileWritten?.Invoke(relative);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A hidden folder that stays behind is never taken for a release.
        }
    }

    /// <summary>One file to publish: its manifest key, its flat file name, its server path and how its bytes are made.</summary>
    private sealed class Input
    {
        private enum Kind { Packed, Module, Signature }

        private Kind _kind;
        private string _source = "";
        /// <summary>
        /// Set for signatures only, to name the module when signing fails.
        /// </summary>
        private string _moduleKey = "";

        public string Key { get; private init; } = "";

        /// <summary>The name the packaged content and the version manager know the file by.</summary>
        public string FlatName { get; private init; } = "";

        public string ServerPath => ServerLayout.ServerPath(Key);

        // A sub-pack file "Game^PACK^REST" goes into the section PACK as REST.
        public static Input Packed(string relative, string file)
        {
            // "Game^Shop^a.bytes" has a prefix of 5 characters and its next caret at 9, which
            // gives the key "Shop|a.bytes"; further carets stay in the second part. If either part
            // is empty, as in "Game^^a.bytes" or "Game^Shop^", the whole name remains the key.
            var prefix = AppConst.SubPackName + "^";
            var key = relative;
            if (relative.StartsWith(prefix, StringComparison.Ordinal) && relative.IndexOf('^', prefix.Length) is var end and > 0
                && end > prefix.Length && end < relative.Length - 1)
                key = relative[prefix.Length..end] + "|" + relative[(end + 1)..];
            return new Input { _kind = Kind.Packed, _source = file, Key = key, FlatName = relative };
        }

        /// <summary>
        /// The key doubles as the flat name, so a module key containing a bar is refused by
        /// CollectInputs.
        /// </summary>
        public static Input Module(string key, string file) => new() { _kind = Kind.Module, _source = file, Key = key, FlatName = key };

        public static Input Signature(string key, string moduleKey, string file) =>
            new() { _kind = Kind.Signature, _source = file, _moduleKey = moduleKey, Key = key, FlatName = key };

        /// <summary>
        /// Packed files are returned as they are and touch neither key, so a release without
        /// modules needs none. Modules are scrambled, and a signature is made over the scrambled
        /// bytes, the form that is served.
        /// </summary>
        public byte[] Read(ReleaseRequest request)
        {
            var bytes = File.ReadAllBytes(_source);
            if (_kind == Kind.Packed)
                return bytes;
            byte[] scrambled;
            try
            {
                // A key that cannot be used surfaces here, during the write loop, and becomes a
                // ReleaseException that Publish passes on after removing the partial folder.
                scrambled = AssetCipher.Scramble(bytes, request.ScramblerKey);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                throw new ReleaseException($"The scrambler key '{request.ScramblerKey}' is not a byte value (0 to 255).", e);
            }
            if (_kind == Kind.Module)
                return scrambled;
            try
            {
                return ModuleSignature.Sign(scrambled, request.SigningKeyPem);
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new ReleaseException($"The code modules cannot be signed for {_moduleKey}: the signing key is not a P-256 private key in PEM form ({e.Message}).", e);
            }
        }
    }
}
