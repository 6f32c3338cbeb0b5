/*
 * Downloads a named sub-pack as a set of single files and installs it once it is complete.
 * DownSubPack checks the name and starts DownSubPackFile, which fetches the file list, keeps its
 * usable lines and passes them to loadSubAssetFile. That routine fetches the files one after
 * another, reports progress, copies the staged folder into place and raises SubPackReady. The
 * routines pass results through shared fields: isNext tells whether the list arrived,
 * updateSubFileArr holds the lines still to fetch and subProssDic the progress per pack.
 */
using System.Collections;
using System.Globalization;
using Engine.Routines;

namespace GRELK;

// Named sub-packs: a folder of files with its own list, fetched file by file on the main thread,
// staged in "DirSubVersion", copied into the sub-pack directory and handed to the load module.
public sealed partial class CVersionManager
{
    /// <summary>Raised with the sub-pack's name once its files are in the sub-pack directory and the load module has read it.</summary>
    public event Action<string>? SubPackReady;

    /// <summary>Downloads the named sub-pack.</summary>
    public void DownSubPack(string name)
    {
        // The name becomes one folder in both the address and the disk paths, so separators and
        // names that lead outside are refused.
        if (!ServerLayout.StaysInside(name) || name.Contains('/') || name.Contains('\\'))
        {
            LogMgr.LogError("sub-pack name refused: " + name);
            return;
        }
        // loadSubAssetFile looks the pack up by name, so its progress entry must exist before the
        // routine starts.
        if (!subProssDic.ContainsKey(name))
            subProssDic[name] = new VersionProgressEvent { curPro = 0 };
        StartRoutine(DownSubPackFile(name));
    }

    public IEnumerator DownSubPackFile(string name)
    {
        var folder = _cdnUrl + STR_SUBPACKAGE_DIR + "/" + name + "/";
        var staging = DataDir + STR_DIR_SUB_VERSION + "/" + STR_SUBPACKAGE_DIR + "/" + name + "/";
        Directory.CreateDirectory(staging);
        // Cleared first because DownwwwFile only ever sets it to true; a value left from an
        // earlier list would hide a failure.
        isNext = false;
        yield return DownFile(folder, staging);
        if (!isNext)
        {
            LogMgr.LogError(folder + ServerLayout.ManifestFile + " could not be fetched; the sub-pack " + name + " is not downloaded");
            yield break;
        }
        long total = 0;
        var lines = new List<string>();
        foreach (var raw in File.ReadAllText(staging + ServerLayout.ManifestFile).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            // A refused line is skipped without ending the sub-pack. It adds nothing to the total
            // either, so progress counts only files that will be fetched.
            if (FileExt.Parse(line) is not { } file || !ServerLayout.StaysInside(file.name))
            {
                LogMgr.LogError(ServerLayout.ManifestFile + " of " + name + ": line '" + line + "' refused");
                continue;
            }
            total += file.fileSize;
            lines.Add(line);
        }
        updateSubFileArr[name] = lines;
        yield return loadSubAssetFile(name, folder, staging, total);
    }

    /// <summary>Fetches the folder's file list into the staging folder: the first attempt and up to three more.</summary>
    public IEnumerator DownFile(string strURL, string strSaveFile)
    {
        _tryCountResLimit = 3;
        yield return DownwwwFile(strURL, strSaveFile);
    }

    /// <summary>
    /// Counts _tryCountResLimit down from the caller's value: with 3, failures leave 2, 1 and 0,
    /// and the fourth failure ends the routine with isNext unchanged.
    /// </summary>
    public IEnumerator DownwwwFile(string strURL, string strSaveFile)
    {
        while (true)
        {
            using var request = World.Web.Fetch(strURL + ServerLayout.ManifestFile + ServerLayout.DateQuery(DateTime.Now, CultureInfo.CurrentCulture));
            yield return request;
            if (!request.HasError)
            {
                File.WriteAllText(strSaveFile + ServerLayout.ManifestFile, request.Text);
                isNext = true;
                yield break;
            }
            if (_tryCountResLimit <= 0)
                yield break;
            _tryCountResLimit--;
        }
    }

    /// <summary>
    /// Works on the first remaining line until none is left. A line goes away only after its file
    /// is stored, so a failed or wrongly sized download is repeated after a pause, without a limit
    /// on attempts.
    /// </summary>
    public IEnumerator loadSubAssetFile(string packName, string strURL, string strSaveFile, long AllfileSize)
    {
        var lines = updateSubFileArr[packName];
        var record = subProssDic[packName];
        while (lines.Count > 0)
        {
            // Cannot be null, because DownSubPackFile kept only lines that parse.
            var file = FileExt.Parse(lines[0])!;
            LogMgr.Log("下载文件:" + strURL + file.name);
            // The limit stays at 1 or more even for an empty file, whose answer must still have
            // exactly 0 bytes to pass the length check.
            using var request = World.Web.Fetch(strURL + file.name + "?ver=" + file.md5, maxBytes: Math.Max(file.fileSize, 1));
            yield return request;
            if (request.HasError || request.Bytes.Length != file.fileSize)
            {
                yield return new WaitRealSeconds(m_retryPauseSeconds);
                continue;
            }
            FolderCopy.WriteAtomically(strSaveFile + file.name, request.Bytes);
            lines.RemoveAt(0);
            m_eventVersion.curPro += file.fileSize;
            m_eventVersion.dataLength = AllfileSize;
            Notify(EVersionState.ResUpdating);
            // This counter belongs to one pack, whereas m_eventVersion is shared with the other
            // downloads.
            record.curPro += file.fileSize;
            record.dataLength = AllfileSize;
            // The text is name, bytes done and total bytes. Starting from 0, files of 300 and 700
            // bytes send "name|300|1000" and then "name|1000|1000".
            CoreEntry.gEventMgr.TriggerEvent(GameEvent.SubPackPross,
                EventParameter.Get(packName + "|" + record.curPro.ToString(CultureInfo.InvariantCulture) + "|" + AllfileSize.ToString(CultureInfo.InvariantCulture)));
            LogMgr.Log("Time:" + World.Time.Time.ToString(CultureInfo.InvariantCulture));
            LogMgr.Log("下载完成文件:" + record.curPro.ToString(CultureInfo.InvariantCulture));
        }
        var subPackDir = DataDir + STR_SUBPACKAGE_DIR;
        Directory.CreateDirectory(subPackDir);
        var staged = strSaveFile.TrimEnd('/');
        // Copied only after the last file has arrived, so an unfinished download stays in the
        // staging folder.
        FolderCopy.CopyFolder(staged, subPackDir + "/" + packName);
        if (Directory.Exists(staged))
            Directory.Delete(staged, recursive: true);
        // The load module runs before SubPackReady is raised, so listeners can rely on that order.
        DownSubPackEnd();
        SubPackReady?.Invoke(packName);
    }

    /// <summary>
    /// Does nothing while there is no LoadModule instance.
    /// </summary>
    public void DownSubPackEnd() => LoadModule.Instance?.LoadSubPack();
}
