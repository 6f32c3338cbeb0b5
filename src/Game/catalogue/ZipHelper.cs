using Engine.Logging;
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

    public static bool UnzipFile(string pZipFilePath, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (string.IsNullOrEmpty(pZipFilePath) || string.IsNullOrEmpty(pOutPath))
            return Finish(pCB, false);
        FileStream file;
        try
        {
            file = File.OpenRead(pZipFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError("[UnzipFile]: " + e.Message);
            return Finish(pCB, false);
        }
        return UnzipFile(file, pOutPath, pPassword, pCB);
    }

    public static bool UnzipFile(byte[]? pFileBytes, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pFileBytes is null || string.IsNullOrEmpty(pOutPath))
            return Finish(pCB, false);
        return UnzipFile(new MemoryStream(pFileBytes, writable: false), pOutPath, pPassword, pCB);
    }

    /// <summary>Unpacks an archive read from <paramref name="pInputStream"/>, which is closed in every case.</summary>
    public static bool UnzipFile(Stream? pInputStream, string pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pInputStream is null || string.IsNullOrEmpty(pOutPath))
        {
            pInputStream?.Dispose();
            return Finish(pCB, false);
        }
        try
        {
            var outRoot = Path.GetFullPath(pOutPath);
            Directory.CreateDirectory(outRoot);
            var rootWithSeparator = Path.EndsInDirectorySeparator(outRoot) ? outRoot : outRoot + Path.DirectorySeparatorChar;
            using var archive = new ZipFile(Seekable(pInputStream), leaveOpen: false);
            if (!string.IsNullOrEmpty(pPassword))
                archive.Password = pPassword;
            var buffer = new byte[BlockSize];
            foreach (ZipEntry entry in archive)
            {
                if (string.IsNullOrEmpty(entry.Name) || pCB?.OnPreUnzip(entry) == false)
                    continue;
                var target = Path.GetFullPath(Path.Combine(outRoot, entry.Name));
                if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal) && target != outRoot)
                    throw new InvalidDataException($"entry '{entry.Name}' would land outside '{pOutPath}'");
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                using (var input = archive.GetInputStream(entry))
                using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, BlockSize * 16))
                {
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                        output.Write(buffer, 0, read);
                }
                pCB?.OnPostUnzip(entry);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[UnzipFile]: " + e.Message);
            GC.Collect();
            return Finish(pCB, false);
        }
        finally
        {
            pInputStream.Dispose();
        }
        GC.Collect();
        return Finish(pCB, true);
    }

    /// <summary>Packs the listed files and folders into a new archive at <paramref name="pZipFilePath"/>.</summary>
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
        foreach (var path in pFileOrDirArray)
        {
            var ok = Directory.Exists(path) ? ZipDirectory(path, "", zip, pCB)
                : File.Exists(path) && ZipFile(path, "", zip, pCB);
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
        GC.Collect();
        return Finish(pCB, true);
    }

    /// <summary>Packs one file as <paramref name="pParentPath"/> + its name. ".meta" files are refused.</summary>
    public static bool ZipFile(string pFileName, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB = null)
    {
        try
        {
            var name = pParentPath + Path.GetFileName(pFileName);
            if (name.EndsWith(".meta", StringComparison.Ordinal))
                return false;
            var entry = NewEntry(name, pZipOutputStream);
            if (pCB?.OnPreZip(entry) == false)
                return true;
            var bytes = File.ReadAllBytes(pFileName);
            entry.Size = bytes.Length;
            pZipOutputStream.PutNextEntry(entry);
            pZipOutputStream.Write(bytes, 0, bytes.Length);
            pZipOutputStream.CloseEntry();
            pCB?.OnPostZip(entry);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
    }

    /// <summary>Packs a folder, its files and then its subfolders, under <paramref name="pParentPath"/>.</summary>
    public static bool ZipDirectory(string pDirPath, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB = null)
    {
        ZipEntry entry;
        string name;
        try
        {
            name = pParentPath + GetDirName(pDirPath);
            entry = new ZipEntry(name) { DateTime = DateTime.Now, Size = 0, IsUnicodeText = true, HostSystem = (int)HostSystemID.Unix, ExternalFileAttributes = UnixFolderAttributes };
            if (pCB?.OnPreZip(entry) == false)
                return true;
            // Folder entries carry no data, so they are written unencrypted.
            var password = pZipOutputStream.Password;
            pZipOutputStream.Password = null;
            pZipOutputStream.PutNextEntry(entry);
            pZipOutputStream.Password = password;
            pZipOutputStream.Flush();
            foreach (var file in Directory.GetFiles(pDirPath))
                ZipFile(file, name, pZipOutputStream, pCB);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogError("[ZipDirectory]: " + e.Message);
            return false;
        }
        string[] subfolders;
        try
        {
            subfolders = Directory.GetDirectories(pDirPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("[ZipDirectory]: " + e.Message);
            return false;
        }
        foreach (var sub in subfolders)
        {
            if (!ZipDirectory(sub, name, pZipOutputStream, pCB))
                return false;
        }
        pCB?.OnPostZip(entry);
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
}
