/*
 * Brings the numbered sub-packages of a downloaded list onto the device one at a time and keeps a
 * record of those it has. StartSubPackages loads the record and then the list; DownloadNextPackage
 * picks a unit, and DownSubPackage hands it to a pool thread that streams the archive to disk and
 * extracts it. The worker raises no notifications itself: it fills a signal record, and
 * CheckAsyncFPointDown, polled on the main thread, turns it into notifications, a record update
 * and the next download. A success moves on to the next unit, a failure chooses again after a
 * pause. The set of running ids is shared by both threads under its own lock, while the package
 * dictionaries stay out of the worker's code.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using Engine.Logging;

namespace GRELK;

// Numbered sub-packages: the list, the choice of the next package, the download and extraction on
// a worker thread, the four signal records polled every frame, and the record file.
public sealed partial class CVersionManager
{
    /// <summary>Bytes read and written at a time while an archive downloads.</summary>
    public const int DownloadChunkSize = 131072;

    /// <summary>Milliseconds the worker waits for the response and for each read.</summary>
    public const int DownloadTimeoutMilliseconds = 5000;

    // One client for every worker download; its own time-outs are the job's. It is made with the
    // first download, so a start with nothing to fetch never loads the HTTP stack.
    private static class WorkerHttp
    {
        /// <summary>
        /// Without automatic decompression the Content-Length header and the bytes read count the
        /// same thing, which the worker's size checks rely on. The client's own time-out is off
        /// because the job's watchdog bounds each wait.
        /// </summary>
        public static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Keyed by unit id and refilled by DownloadSubPackagesCfg; enumeration order decides which
    /// package comes next.
    /// </summary>
    private readonly Dictionary<int, CSubPackageUnit> m_packageCfgs = [];
    /// <summary>
    /// A package whose id is a key here is not chosen again by GetNextDownLoadPackageId.
    /// </summary>
    private readonly Dictionary<int, CLoadedPackageInfo> m_loadedPackages = [];
    /// <summary>
    /// Holds -1 until a choice is made and again once nothing is left to choose.
    /// </summary>
    private int m_nextDownloadPackageId = -1;
    /// <summary>
    /// Turns true when no login package is missing any more. Volatile because the worker reads it
    /// between chunks to decide whether to slow down.
    /// </summary>
    private volatile bool m_loginLoadOver;
    /// <summary>
    /// Milliseconds the worker sleeps after each chunk once the login packages are in, so a larger
    /// value means a slower download: 1 allows at most about 131 MB a second. The sleep counts
    /// against the watchdog's 5000 ms, so keep it well below that, and never negative.
    /// </summary>
    public int m_limitdownloadSpeed = 1;
    /// <summary>
    /// Ids whose download is queued or running. Take the lock on the set itself for each access,
    /// since the main thread adds and the worker removes.
    /// </summary>
    private readonly HashSet<int> m_setDowning = [];
    /// <summary>
    /// Lets the frame check skip the four record locks when nothing was signalled; volatile because
    /// the worker writes it.
    /// </summary>
    private volatile bool m_bAsyncFPointDownAction;
    private readonly CASyncSubPackageAction m_asyncFPointSyncAction = new();
    private readonly CASyncSubPackageAction m_asyncPackageExtractAction = new();
    private readonly CASyncSubPackageAction m_asyncFPointSyncSuccess = new();
    private readonly CASyncSubPackageAction m_asyncFPointSyncFail = new();

    /// <summary>The units of the list, in list order.</summary>
    public IReadOnlyCollection<CSubPackageUnit> PackageCfgs => m_packageCfgs.Values;

    /// <summary>The packages on the device, in the order of the record.</summary>
    public IReadOnlyCollection<CLoadedPackageInfo> LoadedPackages => m_loadedPackages.Values;

    public int NextDownloadPackageId => m_nextDownloadPackageId;

    public bool LoginLoadOver => m_loginLoadOver;

    /// <summary>Starts the package path: reads the record, then the list (used by start-up code and tests).</summary>
    public void StartSubPackages()
    {
        InitSubPackageVersion();
        StartRoutine(DownloadSubPackagesCfg());
    }

    /// <summary>
    /// Forgets the earlier state before reading, so a missing or unreadable record file leaves no
    /// package counted as loaded and the whole list is downloaded again. When an id occurs twice in
    /// the file, the later line wins.
    /// </summary>
    public void InitSubPackageVersion()
    {
        m_nextDownloadPackageId = -1;
        m_loginLoadOver = false;
        m_loadedPackages.Clear();
        var path = DataDir + STR_LOADED_PACKAGES;
        if (!File.Exists(path))
            return;
        try
        {
            foreach (var package in LoadedPackagesFile.Parse(File.ReadAllText(path)))
                m_loadedPackages[package.m_nID] = package;
        }
        catch (IOException e)
        {
            LogMgr.LogError(path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Only an empty answer ends in PackageCfgFail. A failed request or a list that does not parse
    /// is logged and continues with no units, so DownloadNextPackage finds nothing to fetch and
    /// start-up goes on.
    /// </summary>
    public IEnumerator DownloadSubPackagesCfg()
    {
        m_packageCfgs.Clear();
        var address = _cdnUrl + ServerLayout.FillPlaceholders(STR_PACKAGE_CFG, CurrentBundleVersion.productName, World.Platform.Version) + TimeQuery();
        LogMgr.Log(address);
        using var request = World.Web.Fetch(address);
        yield return request;
        if (request.HasError)
            LogMgr.LogError(address + " LoadPackageInfo Load Fail. " + request.Error);
        else if (request.Bytes.Length == 0)
        {
            LogMgr.LogError(string.Format(CultureInfo.InvariantCulture, "Parse file {0} error !", address));
            LoadPackageCfgFail();
            yield break;
        }
        else if (PackDownloadList.Parse(request.Bytes, out var error) is { } units)
        {
            // The first unit with a given id wins; later duplicates are dropped.
            foreach (var unit in units)
                m_packageCfgs.TryAdd(unit.id, unit);
        }
        else
            LogMgr.LogError(string.Format(CultureInfo.InvariantCulture, "Parse file {0} error !", address) + " " + error);
        LoadPackageCfgSuccess();
    }

    public void LoadPackageCfgSuccess() => DownloadNextPackage();

    public void LoadPackageCfgFail() => Notify(EVersionState.PackageCfgFail);

    public CSubPackageUnit? GetPackageCfgByID(int id) => m_packageCfgs.GetValueOrDefault(id);

    public CLoadedPackageInfo? GetLoaedPackageByID(int id) => m_loadedPackages.GetValueOrDefault(id);

    /// <summary>
    /// Chooses login packages first, then background ones, each in list order. With 1 = Back, 2 =
    /// Login, 3 = Back and nothing loaded, successive successes give 2, 1, 3 and then -1. It is
    /// more than a query: the first call that finds no login package missing also reports
    /// PackageUpdateSuccess and calls OnResourceInited.
    /// </summary>
    public int GetNextDownLoadPackageId()
    {
        foreach (var unit in m_packageCfgs.Values)
        {
            if (unit.type == (int)PackageDownloadType.Login && !m_loadedPackages.ContainsKey(unit.id))
                return unit.id;
        }
        if (!m_loginLoadOver)
        {
            // Set before the calls below, so a nested call made from one of them cannot run this
            // step a second time.
            m_loginLoadOver = true;
            Notify(EVersionState.PackageUpdateSuccess);
            OnResourceInited();
        }
        foreach (var unit in m_packageCfgs.Values)
        {
            if (unit.type == (int)PackageDownloadType.Back && !m_loadedPackages.ContainsKey(unit.id))
                return unit.id;
        }
        return -1;
    }

    public void DownloadNextPackage()
    {
        m_nextDownloadPackageId = GetNextDownLoadPackageId();
        // Package ids have to be positive, because any other value ends the chain as -1 does.
        if (m_nextDownloadPackageId > 0)
        {
            DownSubPackage(m_nextDownloadPackageId);
            return;
        }
        LogMgr.LogWarning("IsAllSubPackageDownloaded");
        IsAllSubPackageDownloaded = true;
        Notify(EVersionState.AllPackageDownloaded);
    }

    /// <summary>Queues the download of one package on the thread pool; nothing while any download runs.</summary>
    public void DownSubPackage(int id)
    {
        // The second test allows one download at a time, whatever its id. A refused call is not
        // queued; the next choice is made when the running job's signal is handled.
        if (IsInDownSubPackage(id) || IsHaveDowning())
            return;
        if (GetPackageCfgByID(id) is not { } unit)
        {
            LogMgr.LogError("down package cfg is null, id: " + id);
            return;
        }
        var job = new CASyncSubPackageThreadParam
        {
            m_nID = id,
            m_strURL = unit.url,
            m_strSavePath = GetSaveSubPackagePath(id),
            m_strSaveDir = DataDir + STR_SUBPACKAGE_DIR,
            m_nDeclaredSize = unit.size > 0 ? unit.size : World.Web.MaxFileBytes,
        };
        // Taken here so a second call in the same frame sees the download running.
        AddDowning(id);
        // Nothing has been written yet, so there is no file to delete. The failure travels through
        // the same signal as a worker's, which brings the usual pause and another attempt.
        if (World.Web.Offline)
        {
            DoFPointDownFailWithSubPackage(id, job.m_strSavePath, bDeleteFile: false);
            return;
        }
        if (!ThreadPool.QueueUserWorkItem(DoAsyncFPointDownWithSubPackage, job))
        {
            // Gives the slot back; otherwise IsHaveDowning would stay true and block later
            // downloads.
            DelDowning(id);
            LogMgr.LogError("线程排队失败---- " + id);
        }
    }

    /// <summary>
    /// Also creates the folder, so the worker can open the archive file without checking for it.
    /// </summary>
    public string GetSaveSubPackagePath(int id)
    {
        var folder = DataDir + STR_SUBPACKAGE_DIR;
        Directory.CreateDirectory(folder);
        return string.Format(CultureInfo.InvariantCulture, ServerLayout.PackageArchiveFormat, folder, id);
    }

    public bool IsInDownSubPackage(int id)
    {
        lock (m_setDowning)
            return m_setDowning.Contains(id);
    }

    public bool IsHaveDowning()
    {
        lock (m_setDowning)
            return m_setDowning.Count > 0;
    }

    /// <summary>
    /// Adding an id twice has no effect, which matters because both DownSubPackage and the worker
    /// add it.
    /// </summary>
    public void AddDowning(int id)
    {
        lock (m_setDowning)
            m_setDowning.Add(id);
    }

    /// <summary>
    /// Removing an absent id does nothing, so a failed extraction may pass through here twice.
    /// </summary>
    public void DelDowning(int id)
    {
        lock (m_setDowning)
            m_setDowning.Remove(id);
    }

    /// <summary>The worker job: streams the archive to disk in chunks, bounded by its declared size, then extracts it.</summary>
    public void DoAsyncFPointDownWithSubPackage(object? act)
    {
        if (act is not CASyncSubPackageThreadParam job)
            return;
        AddDowning(job.m_nID);
        WorkerLog(LogCategory.Log, job.m_strURL);
        // One timer, re-armed before each chunk, so the limit applies per step and not to the
        // whole archive. A link that cannot fill 131072 bytes in 5 seconds, about 26 kB a second,
        // fails.
        using var watchdog = new CancellationTokenSource();
        HttpResponseMessage? response = null;
        Stream? body = null;
        FileStream? file = null;
        long total;
        try
        {
            watchdog.CancelAfter(DownloadTimeoutMilliseconds);
            // Returns once the headers have arrived, so the body is streamed instead of being held
            // in memory.
            response = WorkerHttp.Client.Send(new HttpRequestMessage(HttpMethod.Get, job.m_strURL), HttpCompletionOption.ResponseHeadersRead, watchdog.Token);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            // With -1 for an unannounced length, neither the check below nor the final length
            // check can fail; the limit per chunk still applies.
            total = response.Content.Headers.ContentLength ?? -1;
            if (total > job.m_nDeclaredSize)
                throw new InvalidDataException($"the server announces {total} bytes, more than the {job.m_nDeclaredSize} allowed");
            try
            {
                // Each attempt starts from an empty file; partial downloads are not resumed.
                if (File.Exists(job.m_strSavePath))
                    File.Delete(job.m_strSavePath);
                file = new FileStream(job.m_strSavePath, FileMode.Create, FileAccess.Write, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WorkerLog(LogCategory.Error, "FPointDown null error");
                throw;
            }
            body = response.Content.ReadAsStream(watchdog.Token);
        }
        catch (Exception e)
        {
            response?.Dispose();
            file?.Dispose();
            WorkerLog(LogCategory.Error, e.Message);
            // No archive bytes were written at this point, and the next attempt replaces whatever
            // file is there.
            DoFPointDownFailWithSubPackage(job.m_nID, job.m_strSavePath, bDeleteFile: false);
            return;
        }
        var limit = job.m_nDeclaredSize;
        var output = file;
        var input = body;
        var buffer = new byte[DownloadChunkSize];
        try
        {
            while (true)
            {
                int read;
                try
                {
                    watchdog.CancelAfter(DownloadTimeoutMilliseconds);
                    read = ReadChunk(input, buffer, watchdog.Token);
                }
                catch (Exception e)
                {
                    WorkerLog(LogCategory.Error, e.Message);
                    Close(file, body, response);
                    DoFPointDownFailWithSubPackage(job.m_nID, job.m_strSavePath, bDeleteFile: true);
                    return;
                }
                if (read == 0)
                    break;
                try
                {
                    // Tested before writing, so the file never grows past the limit. With a limit
                    // of 200000, a first chunk of 131072 fits and a second may hold up to 68928
                    // bytes.
                    if (output.Length + read > limit)
                        throw new InvalidDataException($"the archive is longer than {limit} bytes");
                    output.Write(buffer, 0, read);
                }
                catch (Exception e)
                {
                    WorkerLog(LogCategory.Error, e.Message);
                    Close(file, body, response);
                    DoFPointDownFailWithSubPackage(job.m_nID, job.m_strSavePath, bDeleteFile: true);
                    return;
                }
                OnFPointDownProgressWithSubPackage(job.m_nID, output.Length, total);
                // Login packages run at full speed because the player waits for them; only later
                // ones are slowed.
                if (m_loginLoadOver)
                    Thread.Sleep(m_limitdownloadSpeed);
            }
            // Read before closing, as a disposed stream no longer gives its length.
            var length = output.Length;
            output.Flush(flushToDisk: true);
            Close(file, body, response);
            // Catches a body that ended before the announced length.
            if (length < total)
            {
                WorkerLog(LogCategory.Error, $"{job.m_strURL}: {length} of {total} bytes");
                DoFPointDownFailWithSubPackage(job.m_nID, job.m_strSavePath, bDeleteFile: true);
                return;
            }
        }
        finally
        {
            // Covers exceptions not handled above, such as a failing flush; on the other paths it
            // is a harmless second close.
            Close(file, body, response);
        }
        // The file was opened without sharing, so it must be closed before the archive is
        // extracted.
        DoFPointDownSuccessWithSubPackage(job.m_nID, job.m_strSavePath, job.m_strSaveDir);
    }

    /// <summary>
    /// nDownTotalSize is -1 when the server announced no length, and reaches the progress event
    /// that way.
    /// </summary>
    public void OnFPointDownProgressWithSubPackage(int id, long nDownSize, long nDownTotalSize) =>
        Signal(m_asyncFPointSyncAction, id, nDownSize, nDownTotalSize);

    public void OnPackageExtractWithSubPackage(int id) => Signal(m_asyncPackageExtractAction, id);

    /// <summary>
    /// Still on the worker thread. The running id is released first, so the main thread can start
    /// the next download as soon as it sees the signal.
    /// </summary>
    public void DoFPointDownSuccessWithSubPackage(int id, string strSaveFile, string strSaveDir)
    {
        DelDowning(id);
        OnPackageExtractWithSubPackage(id);
        if (File.Exists(strSaveFile))
        {
            try
            {
                // Extraction and deletion both have to succeed. If either throws, the archive is
                // discarded and the package counts as failed, so the retry fetches it anew.
                SubPackageArchive.Extract(strSaveFile, strSaveDir, BuildSettings.Current.ZipKey);
                File.Delete(strSaveFile);
            }
            catch (Exception e)
            {
                WorkerLog(LogCategory.Error, "分包解压失败--" + e.Message);
                DoFPointDownFailWithSubPackage(id, strSaveFile, bDeleteFile: true);
                return;
            }
        }
        Signal(m_asyncFPointSyncSuccess, id);
    }

    public void DoFPointDownFailWithSubPackage(int nID, string strSaveFile, bool bDeleteFile)
    {
        // Must come before the signal, or the retry could be turned away by IsHaveDowning.
        DelDowning(nID);
        if (bDeleteFile)
        {
            try
            {
                if (File.Exists(strSaveFile))
                    File.Delete(strSaveFile);
            }
            catch (IOException e)
            {
                WorkerLog(LogCategory.Error, e.Message);
            }
        }
        Signal(m_asyncFPointSyncFail, nID);
    }

    /// <summary>Every frame on the main thread: turns the worker's signals into notifications.</summary>
    public void CheckAsyncFPointDown()
    {
        if (!m_bAsyncFPointDownAction)
            return;
        // Cleared before the records are read. A signal arriving meanwhile is either taken below
        // or raises the flag again for the next frame; clearing afterwards could leave one unseen.
        m_bAsyncFPointDownAction = false;
        // The records are handled in the order the worker fills them: progress, extraction, then
        // the result. Several progress signals since the last frame show up as the newest one
        // only.
        if (m_asyncFPointSyncAction.Take(out _, out var done, out var total))
        {
            m_eventVersion.curPro = done;
            m_eventVersion.dataLength = total;
            Notify(EVersionState.PackageUpdating);
        }
        if (m_asyncPackageExtractAction.Take(out _, out _, out _))
            Notify(EVersionState.PackageExtracting);
        if (m_asyncFPointSyncSuccess.Take(out var succeeded, out _, out _))
        {
            // The package must be recorded before the next choice, or the same id would be picked
            // again.
            UpdateSubPackageVersion(succeeded);
            Notify(EVersionState.PackageExtractSuccess);
            DownloadNextPackage();
        }
        if (m_asyncFPointSyncFail.Take(out _, out _, out _))
        {
            Notify(EVersionState.PackageUpdateFail);
            // A failed package is chosen again; the pause keeps a dead server from being asked without end.
            StartRoutine(AfterPause(DownloadNextPackage));
        }
    }

    /// <summary>Records a downloaded package and rewrites the record file whole, crash-safe.</summary>
    public void UpdateSubPackageVersion(int id)
    {
        LogMgr.LogWarning("------------------分包下载解压成功： " + id);
        // The type and url to record come from the list, so an id missing from it cannot be
        // recorded.
        if (GetPackageCfgByID(id) is not { } unit)
        {
            LogMgr.LogError("package cfg is null, id； " + id);
            return;
        }
        m_loadedPackages[id] = new CLoadedPackageInfo { m_nID = id, m_nType = unit.type, m_nUrl = unit.url };
        LoadedPackagesFile.WriteAtomically(DataDir + STR_LOADED_PACKAGES, m_loadedPackages.Values);
    }

    /// <summary>
    /// Runs the action on the routine scheduler after m_retryPauseSeconds of real time.
    /// </summary>
    private IEnumerator AfterPause(Action action)
    {
        yield return new Engine.Routines.WaitRealSeconds(m_retryPauseSeconds);
        action();
    }

    /// <summary>
    /// The record is filled before the flag is raised, so a frame check that sees the flag also
    /// finds the data.
    /// </summary>
    private void Signal(CASyncSubPackageAction record, int id, long data1 = 0, long data2 = 0)
    {
        record.Set(id, data1, data2);
        m_bAsyncFPointDownAction = true;
    }

    /// <summary>
    /// Reads until the buffer is full or the body ends, so a short count only occurs at the end and
    /// 0 means nothing is left. A body of 300000 bytes gives 131072, 131072, 37856 and then 0.
    /// </summary>
    private static int ReadChunk(Stream body, byte[] buffer, CancellationToken token)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            // Blocks the worker on the asynchronous read so that the watchdog's token can break
            // off a stalled one.
            var read = body.ReadAsync(buffer.AsMemory(filled), token).AsTask().GetAwaiter().GetResult();
            if (read == 0)
                break;
            filled += read;
        }
        return filled;
    }

    /// <summary>
    /// Accepts null and repeated calls, since the error paths close early and the finally block
    /// closes again.
    /// </summary>
    private static void Close(FileStream? file, Stream? body, HttpResponseMessage? response)
    {
        file?.Dispose();
        body?.Dispose();
        response?.Dispose();
    }
}
