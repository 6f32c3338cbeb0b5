using System.Collections;
using System.Text;
using Engine.Routines;

namespace GRELK;

// The resource update: both manifests compared, the changed files staged in "DirVersion", then
// copied over the data directory.
public sealed partial class CVersionManager
{
    private int m_completedCount;
    private long m_updateTotal;

    /// <summary>The files the running update still has to download (field 1 name, field 2, stamp, size).</summary>
    public IReadOnlyList<string[]> PendingUpdateFiles => updateFileArr;

    private void DownloadResNewVersionPackage()
    {
        var staging = DataDir + STR_DIR_VERSION;
        Directory.CreateDirectory(staging);
        staging += "/";
        var baseUrl = _cdnUrl ?? "";
        m_strLocalResPackageFullPath = staging;
        m_strResPackageURL = baseUrl;
        _tryCountResLimit = 3;
        StartRoutine(ResFPointDown(baseUrl, staging));
    }

    private IEnumerator ResFPointDown(string strURL, string strSaveFile)
    {
        var localManifest = DataDir + ServerLayout.VersionManagerManifest;
        if (!File.Exists(localManifest))
        {
            // The packaged one is a local file: when it cannot be read, asking again changes nothing,
            // so nothing is taken as installed and every listed file is fetched.
            var packagedManifest = Util.AppContentPath() + ServerLayout.VersionManagerManifest;
            using var request = World.Web.Fetch(ServerLayout.AsAddress(packagedManifest));
            yield return request;
            if (request.HasError)
                LogMgr.LogWarning(packagedManifest + " " + request.Error + ": no files are taken as installed");
            FolderCopy.WriteAtomically(localManifest, request.HasError ? [] : request.Bytes);
        }
        var old = ManagerManifest.Parse(File.ReadAllText(localManifest), ManagerManifest.NameField);
        updateFileArr.Clear();
        string? fresh = null;
        yield return SaveAssetFiles(strURL + ServerLayout.ManifestFile, text => fresh = text);
        FolderCopy.WriteAtomically(strSaveFile + ServerLayout.VersionManagerManifest, Encoding.UTF8.GetBytes(fresh ?? ""));
        var next = ManagerManifest.Parse(fresh ?? "", ManagerManifest.NameField);
        foreach (var error in next.Errors)
            LogMgr.LogError(ServerLayout.ManifestFile + ": " + error);
        long total = 0;
        foreach (var entry in next.Entries)
        {
            if (old.ByKey.TryGetValue(entry[ManagerManifest.NameField], out var known) && ManagerManifest.Stamp(known) == ManagerManifest.Stamp(entry))
                continue;
            // Names come from the server: one that would leave the staging folder, or has no size to
            // bound its download, is refused.
            if (!ServerLayout.StaysInside(entry[0]) || Array.IndexOf(ServerLayout.UpdateRecords, entry[0]) >= 0 || ManagerManifest.Size(entry) is not { } size)
            {
                LogMgr.LogError(ServerLayout.ManifestFile + ": entry '" + entry[0] + "' refused (a name outside the data folder or of an update record, or no size)");
                continue;
            }
            updateFileArr.Add(entry);
            total += size;
        }
        m_updateTotal = total;
        m_completedCount = 0;
        m_eventVersion.curPro = 0;
        m_eventVersion.dataLength = total;
        Notify(EVersionState.ResUpdating);
        if (updateFileArr.Count == 0)
        {
            ResFPointDownSuccess();
            yield break;
        }
        var count = updateFileArr.Count;
        foreach (var entry in updateFileArr)
            StartRoutine(SaveAssetBundle(strURL, strSaveFile, entry, size => DownLoad(size, count)));
    }

    // One report of a completed file of the parallel download.
    private void DownLoad(long size, int count)
    {
        m_completedCount++;
        m_eventVersion.curPro += size;
        m_eventVersion.dataLength = m_updateTotal;
        Notify(EVersionState.ResUpdating);
        LogMgr.Log(m_completedCount + "/" + count);
        if (m_completedCount == count)
            ResFPointDownSuccess();
    }

    /// <summary>Fetches <paramref name="path"/> until it arrives (a pause between attempts) and hands its text on.</summary>
    private IEnumerator SaveAssetFiles(string path, Action<string> callback)
    {
        while (true)
        {
            using var request = World.Web.Fetch(path);
            yield return request;
            if (!request.HasError)
            {
                callback(request.Text);
                yield break;
            }
            LogMgr.LogError(path + " " + request.Error);
            yield return new WaitRealSeconds(m_retryPauseSeconds);
        }
    }

    /// <summary>
    /// Stages one file: a staged file of the listed size is kept from an interrupted update, otherwise
    /// it is fetched (30 s time-out, bounded by its listed size) until a body of that size arrives.
    /// </summary>
    private IEnumerator SaveAssetBundle(string path, string savePath, string[] fileArr, Action<long> DownLoad)
    {
        var name = fileArr[0];
        var size = ManagerManifest.Size(fileArr) ?? 0;
        var target = savePath + name;
        if (File.Exists(target) && new FileInfo(target).Length == size)
        {
            DownLoad(size);
            yield break;
        }
        while (true)
        {
            var address = path + name;
            LogMgr.Log(address);
            using var request = World.Web.Get(address, 30, maxBytes: Math.Max(size, 1));
            yield return request;
            if (!request.HasError && request.Bytes.Length == size)
            {
                // Written beside its place and renamed, so a staged file is always a whole one.
                FolderCopy.WriteAtomically(target, request.Bytes);
                DownLoad(size);
                yield break;
            }
            LogMgr.LogError(name + (request.HasError ? " " + request.Error : $" {request.Bytes.Length} bytes instead of {size}"));
            yield return new WaitRealSeconds(m_retryPauseSeconds);
        }
    }

    private void ResFPointDownSuccess()
    {
        Notify(EVersionState.ResUpdateSuccess);
        StartRoutine(CopyStagedUpdate());
    }

    private IEnumerator CopyStagedUpdate()
    {
        yield return m_wait ?? WaitEndOfFrame.Instance;
        var staging = DataDir + STR_DIR_VERSION;
        if (m_enteredWithInstalled)
        {
            // The game already runs on the installed files: the staged update waits for the next start,
            // which finds every file in place and copies at once.
            LogMgr.LogWarning("资源已暂存，下次启动时更新");
            DownloadNextPackage();
            yield break;
        }
        FolderCopy.CopyFolder(staging, DataDir);
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        m_localResVersion = m_urlResVersion;
        UpdateLocalResVersionFile(m_localResVersion);
        LogMgr.LogWarning("资源解压成功");
        Notify(EVersionState.ResExtractSuccess);
        DownloadNextPackage();
    }

    /// <summary>After a failed download: with <paramref name="bTryPermanentHost"/> the failure is reported, otherwise the update starts again.</summary>
    public void ResFPointDownFail(bool bTryPermanentHost)
    {
        if (bTryPermanentHost)
        {
            CheckResVersionFail();
            return;
        }
        var marker = DataDir + STR_DIR_UPDATE;
        if (Directory.Exists(marker))
            Directory.Delete(marker, recursive: true);
        Directory.CreateDirectory(m_strLocalResPackageFullPath.Length > 0 ? m_strLocalResPackageFullPath : DataDir + STR_DIR_VERSION);
        StartRoutine(ResFPointDown(m_strResPackageURL, m_strLocalResPackageFullPath));
    }

    /// <summary>
    /// The sequential variant: the files of <see cref="PendingUpdateFiles"/> one at a time, each
    /// fetched with its stamp as query until a body of its listed size arrives.
    /// </summary>
    public Routine StartSequentialUpdate(string strURL, string strSaveFile, long AllfileSize) =>
        StartRoutine(loadAssetFile(strURL, strSaveFile, AllfileSize));

    /// <summary>Queues <paramref name="entries"/> for the sequential variant (the main path fills the list itself).</summary>
    public void SetPendingUpdateFiles(IEnumerable<string[]> entries)
    {
        updateFileArr.Clear();
        updateFileArr.AddRange(entries);
    }

    public IEnumerator loadAssetFile(string strURL, string strSaveFile, long AllfileSize)
    {
        m_eventVersion.curPro = 0;
        while (updateFileArr.Count > 0)
        {
            var entry = updateFileArr[0];
            var name = entry[0];
            var size = ManagerManifest.Size(entry) ?? -1;
            if (!ServerLayout.StaysInside(name) || Array.IndexOf(ServerLayout.UpdateRecords, name) >= 0 || size < 0)
            {
                LogMgr.LogError(ServerLayout.ManifestFile + ": entry '" + name + "' refused (a name outside the data folder or of an update record, or no size)");
                updateFileArr.RemoveAt(0);
                continue;
            }
            LogMgr.Log("下载文件:" + strURL + name);
            using var request = World.Web.Fetch(strURL + name + "?ver=" + ManagerManifest.Stamp(entry), maxBytes: Math.Max(size, 1));
            yield return request;
            if (!request.HasError && request.Bytes.Length == size)
            {
                FolderCopy.WriteAtomically(strSaveFile + name, request.Bytes);
                updateFileArr.RemoveAt(0);
                m_eventVersion.curPro += size;
                m_eventVersion.dataLength = AllfileSize;
                Notify(EVersionState.ResUpdating);
                continue;
            }
            yield return new WaitRealSeconds(m_retryPauseSeconds);
        }
        ResFPointDownSuccess();
    }
}
