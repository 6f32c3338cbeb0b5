using Engine.Logging;
using Engine.Platform;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.catalogue;

/// <summary>
/// Packs files and folders into zip archives and unpacks archives into a folder, with an optional
/// password (written as AES-256; AES and ZipCrypto are read) and callbacks around every entry.
/// Every operation reports success as its result and through the callback's OnFinished.
/// </summary>
public static class ZipHelper
{
    private const int BlockSize = 2048;

    // Marked as made on Unix (rw-r--r-- files, rwxr-xr-x folders): tools then take the UTF-8 names as
    // they are instead of converting them from a DOS code page.
    private const int UnixFileAttributes = 0x81A4 << 16;
    private const int UnixFolderAttributes = (0x41ED << 16) | 0x10;

    /// <summary>Callbacks of packing.</summary>
    public interface ZipCallback
    {
        /// <summary>False leaves the entry out (a folder with everything in it).</summary>
        bool OnPreZip(ZipEntry _entry);

        void OnPostZip(ZipEntry _entry);

        void OnFinished(bool _result);

        /// <summary>A path that was not packed: a link, a special file or a file that could not be read.</summary>
        void OnLeftOut(string _path, string _reason)
        {
        }
    }

    /// <summary>Callbacks of unpacking.</summary>
    public interface UnzipCallback
    {
        /// <summary>False leaves the entry out.</summary>
        bool OnPreUnzip(ZipEntry _entry);

        void OnPostUnzip(ZipEntry _entry);

        void OnFinished(bool _result);
    }

    /// <summary>Where error lines go; the terminal when no console is set.</summary>
    public static EngineConsole? Console { get; set; }

    public static bool UnzipFile(string pZipFilePath, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null, UnzipLimits? pLimits = null)
    {
        if (string.IsNullOrEmpty(pZipFilePath) || string.IsNullOrEmpty(pOutPath))
            return Finish(pCB, false);
        FileStream file;
        try
        {
            if (!FileKinds.IsRegularFile(RealPath.Of(pZipFilePath) ?? pZipFilePath))
                throw new IOException($"'{pZipFilePath}' is not a regular file");
            file = File.OpenRead(pZipFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError("[UnzipFile]: " + e.Message);
            return Finish(pCB, false);
        }
        return UnzipFile(file, pOutPath, pPassword, pCB, pLimits);
    }

    public static bool UnzipFile(byte[]? pFileBytes, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null, UnzipLimits? pLimits = null)
    {
        if (pFileBytes is null || string.IsNullOrEmpty(pOutPath))
            return Finish(pCB, false);
        return UnzipFile(new MemoryStream(pFileBytes, writable: false), pOutPath, pPassword, pCB, pLimits);
    }

    /// <summary>
    /// Unpacks an archive read from <paramref name="pInputStream"/>, which is closed in every case.
    /// Every entry is written to a hidden folder beside the target and checked (size against its
    /// header, CRC, <paramref name="pLimits"/>); only when all have checked out do they move into
    /// place, so a refused or damaged archive leaves nothing behind. Folders missing from the
    /// archive are made as needed, and nothing is ever written through a link in the target.
    /// </summary>
    public static bool UnzipFile(Stream? pInputStream, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null, UnzipLimits? pLimits = null)
    {
        if (pInputStream is null || string.IsNullOrEmpty(pOutPath))
        {
            pInputStream?.Dispose();
            return Finish(pCB, false);
        }
        var limits = pLimits ?? UnzipLimits.Default;
        string? staging = null;
        try
        {
            var outRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(pOutPath));
            using var archive = new ZipFile(Seekable(pInputStream), leaveOpen: false);
            if (!string.IsNullOrEmpty(pPassword))
                archive.Password = pPassword;
            CheckBounds(archive, limits);
            var parent = Path.GetDirectoryName(outRoot) ?? outRoot;
            Directory.CreateDirectory(parent);
            staging = Path.Join(parent, $".{Path.GetFileName(outRoot)}.unzip-{Guid.NewGuid():N}");
            Directory.CreateDirectory(staging);
            var unpacked = new List<(string Relative, bool IsFolder)>();
            var buffer = new byte[BlockSize];
            foreach (ZipEntry entry in archive)
            {
                if (string.IsNullOrEmpty(entry.Name) || pCB?.OnPreUnzip(entry) == false)
                    continue;
                var relative = RelativeTarget(entry.Name, outRoot, pOutPath);
                if (relative.Length == 0)
                    continue;
                var staged = Path.Join(staging, relative);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(staged);
                    unpacked.Add((relative, true));
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                using (var input = archive.GetInputStream(entry))
                using (var output = new FileStream(staged, FileMode.Create, FileAccess.Write, FileShare.None, BlockSize * 16))
                    CopyChecked(entry, input, output, buffer);
                unpacked.Add((relative, false));
                pCB?.OnPostUnzip(entry);
            }
            foreach (var (relative, isFolder) in unpacked)
                CheckWayIn(outRoot, relative, isFolder);
            Place(staging, outRoot, unpacked);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[UnzipFile]: " + Describe(e));
            RemoveStaging(staging);
            GC.Collect();
            return Finish(pCB, false);
        }
        finally
        {
            pInputStream.Dispose();
        }
        RemoveStaging(staging);
        GC.Collect();
        return Finish(pCB, true);
    }

    // The central directory tells every size before anything is written; an entry that then holds
    // more than its header says is stopped by CopyChecked.
    private static void CheckBounds(ZipFile archive, UnzipLimits limits)
    {
        if (archive.Count > limits.MaxEntries)
            throw new InvalidDataException($"the archive holds {archive.Count} entries, more than the {limits.MaxEntries} allowed");
        long total = 0;
        foreach (ZipEntry entry in archive)
        {
            if (entry.Size < 0 || entry.CompressedSize < 0)
                throw new InvalidDataException($"entry '{entry.Name}' does not declare its size");
            total = entry.Size > limits.MaxTotalBytes - total ? long.MaxValue : total + entry.Size;
            if (total > limits.MaxTotalBytes)
                throw new InvalidDataException($"the archive unpacks to more than the {limits.MaxTotalBytes} bytes allowed");
            if (entry.Size > limits.RatioFloorBytes && entry.Size > limits.MaxRatio * Math.Max(1, entry.CompressedSize))
                throw new InvalidDataException($"entry '{entry.Name}' expands {entry.Size} bytes from {entry.CompressedSize}, beyond the ratio of {limits.MaxRatio} allowed");
        }
    }

    private static void CopyChecked(ZipEntry entry, Stream input, Stream output, byte[] buffer)
    {
        var crc = new Crc32();
        long written = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > entry.Size)
                throw new InvalidDataException($"entry '{entry.Name}' holds more than the {entry.Size} bytes its header declares");
            crc.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
        }
        if (written != entry.Size)
            throw new InvalidDataException($"entry '{entry.Name}' holds {written} bytes, its header declares {entry.Size}");
        // AES entries may leave the CRC out (their own code checks the data instead).
        if (entry.HasCrc && !(entry.AESKeySize > 0 && entry.Crc == 0) && (uint)crc.Value != (uint)entry.Crc)
            throw new InvalidDataException($"entry '{entry.Name}' is damaged: its CRC does not match");
    }

    /// <summary>The entry's path relative to the target, "/"-separated parts joined by the platform's separator.</summary>
    private static string RelativeTarget(string name, string outRoot, string shownOutPath)
    {
        var target = Path.GetFullPath(Path.Combine(outRoot, name));
        if (target == outRoot)
            return "";
        if (!target.StartsWith(outRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"entry '{name}' would land outside '{shownOutPath}'");
        return Path.TrimEndingDirectorySeparator(target[(outRoot.Length + 1)..]);
    }

    // Every folder on the way from the target to the entry must be a real folder (or not there yet):
    // a link there, already in the target, would carry the write somewhere else.
    private static void CheckWayIn(string outRoot, string relative, bool isFolder)
    {
        var rootKind = FileKinds.Of(outRoot);
        if (rootKind is not (FileKind.Missing or FileKind.Directory) && !(rootKind == FileKind.SymbolicLink && Directory.Exists(outRoot)))
            throw new IOException($"'{outRoot}' is not a folder");
        var parts = relative.Split(Path.DirectorySeparatorChar);
        var path = outRoot;
        for (var i = 0; i < parts.Length; i++)
        {
            path = Path.Join(path, parts[i]);
            var last = i == parts.Length - 1;
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing)
                return;
            if (kind == FileKind.SymbolicLink && (!last || isFolder))
                throw new IOException($"'{relative}' would be written through the link '{path}'");
            if (kind == FileKind.Directory && last && !isFolder)
                throw new IOException($"'{path}' is a folder; the file '{relative}' cannot replace it");
            if ((kind == FileKind.Regular || FileKinds.IsSpecial(kind)) && (!last || isFolder))
                throw new IOException($"'{path}' is a file, not a folder");
        }
    }

    // Moves the checked entries from the staging folder into the target, in archive order.
    private static void Place(string staging, string outRoot, List<(string Relative, bool IsFolder)> unpacked)
    {
        Directory.CreateDirectory(outRoot);
        foreach (var (relative, isFolder) in unpacked)
        {
            var target = Path.Join(outRoot, relative);
            if (isFolder)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            var staged = Path.Join(staging, relative);
            // A later entry of the same name has already taken this one's place.
            if (!File.Exists(staged))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(staged, target, overwrite: true);
        }
    }

    // The archive library fails on some damaged archives with errors that name no archive problem
    // (an index out of range); those still mean a damaged archive.
    private static string Describe(Exception e) =>
        e is IOException or InvalidDataException or SharpZipBaseException or UnauthorizedAccessException or NotSupportedException
            ? e.Message
            : $"the archive is damaged ({e.GetType().Name}: {e.Message})";

    private static void RemoveStaging(string? staging)
    {
        if (staging is null || !Directory.Exists(staging))
            return;
        try
        {
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"[UnzipFile]: could not remove '{staging}': {e.Message}");
        }
    }

    /// <summary>
    /// Packs the listed files and folders into a new archive at <paramref name="pZipFilePath"/>.
    /// Links and special files inside folders are left out (no loops, no endless pipes), and so is
    /// a file that cannot be read; each is reported through <see cref="ZipCallback.OnLeftOut"/> and
    /// an error line. An unreadable file makes the result false, after the rest has been packed.
    /// </summary>
    public static bool Zip(string[]? pFileOrDirArray, string pZipFilePath, string? pPassword = null, ZipCallback? pCB = null, int pZipLevel = 6)
    {
        if (pFileOrDirArray is null || string.IsNullOrEmpty(pZipFilePath))
            return Finish(pCB, false);
        if (pZipLevel is < 0 or > 9)
        {
            LogError($"[Zip]: compression level {pZipLevel} is not 0 to 9; using {Math.Clamp(pZipLevel, 0, 9)}");
            pZipLevel = Math.Clamp(pZipLevel, 0, 9);
        }
        FileStream file;
        try
        {
            file = new FileStream(pZipFilePath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError("[Zip]: " + e.Message);
            return Finish(pCB, false);
        }
        var zip = new ZipOutputStream(file) { IsStreamOwner = true };
        zip.SetLevel(pZipLevel);
        zip.Password = string.IsNullOrEmpty(pPassword) ? null : pPassword;
        var packing = new Packing(pCB);
        foreach (var path in pFileOrDirArray)
        {
            var ok = Directory.Exists(path) ? PackDirectory(path, "", zip, packing)
                : File.Exists(path) && PackFile(path, "", zip, packing);
            if (!ok)
            {
                // The archive stays unfinished; only its file is let go.
                file.Dispose();
                GC.Collect();
                return Finish(pCB, false);
            }
        }
        try
        {
            zip.Finish();
            zip.Dispose();
        }
        catch (Exception e) when (e is IOException or ZipException)
        {
            LogError("[Zip]: " + e.Message);
            file.Dispose();
            GC.Collect();
            return Finish(pCB, false);
        }
        if (packing.Unreadable > 0)
            LogError($"[Zip]: {packing.Unreadable} file(s) could not be read and are missing from '{pZipFilePath}'");
        GC.Collect();
        return Finish(pCB, packing.Unreadable == 0);
    }

    /// <summary>
    /// Packs one file as <paramref name="pParentPath"/> + its name. ".meta" files are refused, and so is
    /// anything that is not, or does not lead by links to, a regular file.
    /// </summary>
    public static bool ZipFile(string pFileName, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB = null) =>
        PackFile(pFileName, pParentPath, pZipOutputStream, new Packing(pCB));

    /// <summary>
    /// Packs a folder, its files and then its subfolders, under <paramref name="pParentPath"/>; links and
    /// special files are left out. False when the folder could not be listed or a file could not be read.
    /// </summary>
    public static bool ZipDirectory(string pDirPath, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB = null)
    {
        var packing = new Packing(pCB);
        return PackDirectory(pDirPath, pParentPath, pZipOutputStream, packing) && packing.Unreadable == 0;
    }

    private static bool PackFile(string fileName, string parentPath, ZipOutputStream stream, Packing packing)
    {
        try
        {
            var name = parentPath + Path.GetFileName(fileName);
            if (name.EndsWith(".meta", StringComparison.Ordinal))
                return false;
            if (!FileKinds.IsRegularFile(RealPath.Of(fileName) ?? fileName))
            {
                packing.Callback?.OnLeftOut(fileName, "not a regular file");
                LogError($"[ZipUtility.ZipFile]: '{fileName}' is not a regular file");
                return false;
            }
            var entry = NewEntry(name, stream);
            if (packing.Callback?.OnPreZip(entry) == false)
                return true;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                packing.Unreadable++;
                packing.Callback?.OnLeftOut(fileName, e.Message);
                LogError("[ZipUtility.ZipFile]: " + e.Message);
                return false;
            }
            entry.Size = bytes.Length;
            stream.PutNextEntry(entry);
            stream.Write(bytes, 0, bytes.Length);
            stream.CloseEntry();
            packing.Callback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    private static bool PackDirectory(string dirPath, string parentPath, ZipOutputStream stream, Packing packing)
    {
        ZipEntry entry;
        string name;
        string[] subfolders;
        try
        {
            name = parentPath + GetDirName(dirPath);
            entry = new ZipEntry(name) { DateTime = DateTime.Now, Size = 0, IsUnicodeText = true, HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = UnixFolderAttributes };
            if (packing.Callback?.OnPreZip(entry) == false)
                return true;
            // Folder entries carry no data, so they are written unencrypted.
            var password = stream.Password;
            stream.Password = null;
            stream.PutNextEntry(entry);
            stream.Password = password;
            stream.Flush();
            foreach (var file in Directory.GetFiles(dirPath))
            {
                // ".meta" files inside a folder are left out without a word.
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                    continue;
                var kind = FileKinds.Of(file);
                if (kind == FileKind.Regular)
                    PackFile(file, name, stream, packing);
                else
                    packing.LeftOut(file, kind == FileKind.SymbolicLink ? "a link" : "not a regular file");
            }
            subfolders = Directory.GetDirectories(dirPath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[ZipDirectory]: " + e.Message);
            return false;
        }
        foreach (var sub in subfolders)
        {
            // A folder link may lead back up the tree; only real folders are walked.
            if (FileKinds.Of(sub) != FileKind.Directory)
            {
                packing.LeftOut(sub, "a link");
                continue;
            }
            if (!PackDirectory(sub, name, stream, packing))
                return false;
        }
        packing.Callback?.OnPostZip(entry);
        return true;
    }

    /// <summary>The folder's last name followed by "/", or "" when the path is not a folder.</summary>
    public static string GetDirName(string pPath)
    {
        if (!Directory.Exists(pPath))
            return "";
        var parts = pPath.Replace('\\', '/').Split('/');
        var last = parts[^1].Length == 0 && parts.Length > 1 ? parts[^2] : parts[^1];
        return last + "/";
    }

    private static ZipEntry NewEntry(string name, ZipOutputStream stream)
    {
        // Names are marked UTF-8 so other tools read non-Latin names correctly.
        var entry = new ZipEntry(name) { DateTime = DateTime.Now, IsUnicodeText = true, HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = UnixFileAttributes };
        if (stream.Password is not null)
            entry.AESKeySize = 256;
        return entry;
    }

    // The reader needs to seek (AES entries can only be read that way); a forward-only stream is copied first.
    private static Stream Seekable(Stream input)
    {
        if (input.CanSeek)
            return input;
        var copy = new MemoryStream();
        input.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static bool Finish(ZipCallback? cb, bool result)
    {
        cb?.OnFinished(result);
        return result;
    }

    private static bool Finish(UnzipCallback? cb, bool result)
    {
        cb?.OnFinished(result);
        return result;
    }

    private static void LogError(string line)
    {
        if (Console is { } console)
            console.Error(line);
        else
            System.Console.Error.WriteLine(line);
    }

    /// <summary>What one packing run has left out so far.</summary>
    private sealed class Packing(ZipCallback? callback)
    {
        public ZipCallback? Callback { get; } = callback;

        public int Unreadable { get; set; }

        public void LeftOut(string path, string reason)
        {
            LogError($"[ZipDirectory]: left out '{path}': {reason}");
            Callback?.OnLeftOut(path, reason);
        }
    }
}
