/*
 * Takes the start from the installed release to a running game in one chain of routines. loadGame
 * settles which release is on the device and either goes straight to showNext or starts ResDown,
 * which compares the two manifests and starts one SaveAssetBundle per changed file. The last
 * finished file leads through Downloaded to DownSuccess, and a refusal goes through Abandon; both
 * end in showNext, whose loader then runs loadHotDll. The routines share resVersion, the progress
 * counters and _updateAbandoned, which tells transfers still running to stop. OnFrame only
 * animates the window meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Code;
using Engine.Routines;
using Engine.UI;
using Engine.Web;

namespace GRELK;

// The local version, the resource update, the code loading and the hand-over.
public sealed partial class HotStart
{
    private IEnumerator loadGame()
    {
        // The offline stage is kept here so that a watcher can still see it; the next stage change
        // overwrites it.
        if (Stage != HotStartStage.WentOnOffline)
            Stage = HotStartStage.LoadingLocal;
        _versionPanel = World.Find(VersionPanelName)?.Transform;
        // Both components must exist before the chain goes on: showNext stops the start when
        // LoadModule.Instance is null, and loadHotDll loads its template through
        // CoreEntry.gResLoader.
        if (GetComponent<CoreEntry>() is null)
            AddComponent<CoreEntry>();
        if (GetComponent<LoadModule>() is null)
            AddComponent<LoadModule>();
        var versionFile = DataPath + ServerLayout.HotStartVersionFile;
        if (File.Exists(versionFile))
            resVersion = ResVersionFile.Read(File.ReadAllText(versionFile), GameConst.version);
        else
        {
            // The manifest is written before the version file. A start killed between the two
            // finds no version file next time, comes back here and keeps the manifest it already
            // has.
            if (!File.Exists(DataPath + ServerLayout.ManifestFile))
                yield return CopyPackagedManifest();
            resVersion = GameConst.version;
            StagingSwap.WriteAtomically(versionFile, ResVersionFile.Write(resVersion));
        }
        // Runs before resVersion is raised, so the version label shows the installed release and
        // not the one about to be fetched.
        SetUpPanel();
        // Only a strictly newer server release is downloaded. With 1000 installed and 1003 on the
        // server, installed becomes 1000 and resVersion 1003; an equal or older server release
        // goes straight to showNext.
        if (resVersion < m_urlResVersion)
        {
            var installed = resVersion;
            // Raised before the download because DownSuccess writes resVersion into the staged
            // version file. The old number travels along as installed so that Abandon can put it
            // back.
            resVersion = m_urlResVersion;
            Stage = HotStartStage.Downloading;
            StartRoutine(ResDown(installed));
        }
        else
            showNext();
    }

    // The packaged manifest is a local file: when it cannot be read there is nothing to wait for, and
    // an empty manifest makes every file of an update count as changed.
    private IEnumerator CopyPackagedManifest()
    {
        var request = World.Web.Fetch(PackagedAddress(ServerLayout.ManifestFile));
        yield return request;
        var text = "";
        if (request.HasError)
            World.Console.Error($"The packaged {ServerLayout.ManifestFile} could not be read ({request.Error}); an update downloads every file.");
        else
            text = request.Text;
        request.Dispose();
        StagingSwap.WriteAtomically(DataPath + ServerLayout.ManifestFile, text);
    }

    private void SetUpPanel()
    {
        // The window is optional: without the panel, or any child of it, the fields stay as they
        // are and the later steps skip the display.
        if (_versionPanel is not { } panel)
            return;
        var updateUi = panel.Find("UpdateUI");
        updateUi?.SceneObject.SetActive(true);
        panel.Find("Splash")?.SceneObject.SetActive(false);
        if (updateUi is null)
            return;
        _pressBg = updateUi.Find("Container/pressBg")?.SceneObject;
        _pressBg?.SetActive(false);
        _pressTxt = updateUi.Find("Container/Slider_Press/pressTxt")?.SceneObject.GetComponent<Text>();
        _press = updateUi.Find("Container/pressBg/press")?.SceneObject.GetComponent<Image>();
        _pressTips = updateUi.Find("Container/pressBg/text")?.SceneObject.GetComponent<Text>();
        _pressImg = updateUi.Find("Container/pressBg/Image")?.SceneObject;
        _pressSlider = updateUi.Find("Container/Slider_Press")?.SceneObject.GetComponent<Slider>();
        if (updateUi.Find("Container/lab_version")?.SceneObject.GetComponent<Text>() is { } label)
            label.Content = VersionLabelPrefix + resVersion.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Works out what changed between the installed and the server's manifest, and starts the
    /// transfers only after every entry has passed its checks, so a bad entry ends the update with
    /// none running.
    /// </summary>
    private IEnumerator ResDown(int installed)
    {
        if (!File.Exists(DataPath + ServerLayout.ManifestFile))
            yield return CopyPackagedManifest();
        var old = HotStartManifest.Parse(File.ReadAllText(DataPath + ServerLayout.ManifestFile));
        updateFileArr.Clear();
        Directory.CreateDirectory(StagingPath);
        // Checked before use because the manifest name and each server path are appended directly
        // to this address.
        if (!IsResourceBase(GameConst.CdnUrl))
        {
            Abandon(installed, $"version.json gives no usable CdnUrl ('{GameConst.CdnUrl}')");
            yield break;
        }
        string? newText = null;
        // With isReplace false the fetch stays on this address and repeats until it succeeds,
        // without moving to another content server. The callback accepts any text that is not
        // null.
        yield return SaveAssetFiles(GameConst.CdnUrl + ServerLayout.ManifestFile, text => (newText = text) is not null, isReplace: false);
        // The new manifest goes into staging only. The data folder keeps the old one until
        // DownSuccess applies the update, so after a refusal the next start still compares against
        // what is really installed.
        StagingSwap.WriteAtomically(StagingPath + ServerLayout.ManifestFile, newText ?? "");
        FileStepDone?.Invoke(ServerLayout.StagingDir + ServerLayout.ManifestFile);
        var fresh = HotStartManifest.Parse(newText ?? "");
        foreach (var error in fresh.Errors)
            World.Console.Error(error);

        var entries = new List<ManifestEntry>();
        _totalSize = 0;
        foreach (var entry in fresh.Entries)
        {
            if (!IsConsidered(entry))
                continue;
            // An entry is skipped when the old manifest has the same key with the same stamp; a
            // new key or a changed stamp means a download.
            if (old.Find(entry.Key) is { } known && string.Equals(known.Stamp, entry.Stamp, StringComparison.Ordinal))
                continue;
            var (serverPath, localFile) = ServerLayout.Locate(entry.Key);
            // The key becomes both an address and a file path, so neither may leave its folder.
            // The partial suffix is reserved for the temporary names SaveAssetBundle gives to
            // unfinished files.
            if (!ServerLayout.StaysInside(serverPath) || !ServerLayout.StaysInside(localFile) || localFile.EndsWith(StagingSwap.PartialSuffix, StringComparison.Ordinal))
            {
                Abandon(installed, $"the manifest key '{entry.Key}' would land outside the staging or data folder");
                yield break;
            }
            // The size is required because it bounds the transfer, is compared with the received
            // length and feeds the progress total.
            if (entry.Size is not { } size)
            {
                Abandon(installed, $"the manifest entry '{entry.Key}' has no size");
                yield break;
            }
            entries.Add(entry);
            updateFileArr.Add(entry.Fields);
            _totalSize += size;
        }
        // With nothing to fetch, Downloaded would never run, so the update is finished here; the
        // new manifest and version still reach the data folder.
        if (entries.Count == 0)
        {
            DownSuccess();
            yield break;
        }
        _pressBg?.SetActive(true);
        _pressTxt?.SceneObject.SetActive(true);
        if (_press is not null)
            _press.FillAmount = 0;
        // Reset before any transfer starts, since Downloaded finishes the update when _completed
        // equals updateFileArr.Count.
        _completed = 0;
        _doneSize = 0;
        ShowSizes();
        World.Console.Log($"Updating to release {resVersion}: {entries.Count} files, {Util.GetFileLengthStr(_totalSize)}.");
        foreach (var entry in entries)
            StartRoutine(SaveAssetBundle(entry, installed));
    }

    // Sections are sub-packs: taken when listed in the build, or when the sub-pack is installed.
    private bool IsConsidered(ManifestEntry entry) =>
        entry.Section.Length == 0
        || (AppConst.SubPackArr.Length > 0 && AppConst.SubPackArr.Contains(entry.Section, StringComparison.Ordinal))
        || Directory.Exists(DataPath + AppConst.SubPackName + "/" + entry.Section);

    private static bool IsResourceBase(string address) =>
        address.EndsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Fetches one file until it is verified and staged. Network failures are retried without a
    /// count, bodies that contradict the manifest up to MismatchAttempts times, and a failure to
    /// write the file ends the whole update at once.
    /// </summary>
    private IEnumerator SaveAssetBundle(ManifestEntry entry, int installed)
    {
        var (serverPath, localFile) = ServerLayout.Locate(entry.Key);
        var address = GameConst.CdnUrl + serverPath;
        var target = StagingPath + localFile;
        var size = entry.Size ?? 0;
        var mismatches = 0;
        for (var attempt = 0; !_updateAbandoned && IsAlive; attempt++)
        {
            World.Console.Log(address);
            // The body goes to disk as it arrives, hashed on the way, under a name of this attempt
            // alone: a timed-out attempt still closing its file cannot meet the next one. Bounded by
            // the manifest's size: a server that sends more is wrong, not a bigger file.
            var partial = target + "." + attempt.ToString(CultureInfo.InvariantCulture) + StagingSwap.PartialSuffix;
            // An empty file gets a limit of 1 byte; the DownloadedBytes test below still rejects a
            // body of that one byte.
            var request = World.Web.GetToFile(address, partial, DownloadTimeoutSeconds, Math.Max(size, 1), flushToDisk: true);
            yield return request;
            // Must be looked at again after the wait, because another file's routine may have
            // called Abandon, which deletes staging and moves the start on.
            if (_updateAbandoned)
            {
                // Another file ended the update meanwhile: nothing more goes into staging.
                request.Dispose();
                TryDelete(partial);
                yield break;
            }
            string? wrong = null;
            // Tested ahead of the error flags so that an oversized body counts as a mismatch, not
            // as a network failure that is retried without a count.
            if (request.IsOverLimit || request.DownloadedBytes > size)
                wrong = $"the server sends more than the {size} bytes the manifest gives";
            else if (request.IsFileError)
            {
                request.Dispose();
                Abandon(installed, $"'{entry.Key}' could not be written to the staging folder ({request.Error})");
                yield break;
            }
            else if (request.HasError || request.StatusCode is not (0 or (>= 200 and < 300)))
            {
                World.Console.Error(entry.Key + ": " + (request.Error ?? "status " + request.StatusCode.ToString(CultureInfo.InvariantCulture)));
                request.Dispose();
                continue;
            }
            else if (request.DownloadedBytes != size)
                wrong = $"{request.DownloadedBytes} bytes where the manifest gives {size}";
            else if (!entry.StampMatches(request.BodyMd5))
                wrong = "its MD5 differs from the manifest's";
            // Released only after the checks have read its length and MD5, and before the partial
            // file is deleted or moved.
            request.Dispose();
            if (wrong is not null)
            {
                TryDelete(partial);
                World.Console.Error($"{entry.Key}: {wrong}.");
                // The count covers the whole loop and network failures do not reset it: mismatch,
                // timeout, mismatch, mismatch gives up at the third mismatch.
                if (++mismatches >= MismatchAttempts)
                {
                    Abandon(installed, $"'{entry.Key}' did not match the manifest {MismatchAttempts} times");
                    yield break;
                }
                continue;
            }
            try
            {
                // A file gets its final name in staging only once its size and MD5 are verified.
                File.Move(partial, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(partial);
                Abandon(installed, $"'{entry.Key}' could not be written to the staging folder ({e.Message})");
                yield break;
            }
            FileStepDone?.Invoke(ServerLayout.StagingDir + localFile);
            Downloaded(size);
            yield break;
        }
    }

    /// <summary>
    /// Also called after Abandon has removed the staging folder; the resulting
    /// DirectoryNotFoundException is an IOException and is swallowed.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The staging folder is dropped whole when the update does not finish.
        }
    }

    private void Downloaded(long size)
    {
        _completed++;
        _doneSize = Math.Min(_doneSize + size, _totalSize);
        // The total is 0 when all changed files are empty, and the bar is then shown full instead
        // of dividing by zero. With files of 300 and 100 bytes, finishing the first gives 0.75.
        if (_press is not null)
            _press.FillAmount = _totalSize == 0 ? 1 : (float)_doneSize / _totalSize;
        ShowSizes();
        // Only verified files are counted, so an update with a failed file never reaches the
        // total.
        if (_completed == updateFileArr.Count)
            DownSuccess();
    }

    private void ShowSizes()
    {
        if (_pressTxt is not null)
            _pressTxt.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Util.GetFileLengthStr(_doneSize), Util.GetFileLengthStr(_totalSize));
    }

    // The data folder keeps the release it has; the next start tries the update again.
    private void Abandon(int installed, string reason)
    {
        // Several transfers can fail in the same update; only the first reason is logged, and
        // showNext is called just once.
        if (_updateAbandoned)
            return;
        _updateAbandoned = true;
        World.Console.Error($"The update to release {resVersion} is refused: {reason}. The game starts with release {installed}.");
        // Other files may still be being written into staging; it never gets its version file now,
        // so whatever is left there is dropped by the next start.
        try
        {
            if (Directory.Exists(StagingPath))
                Directory.Delete(StagingPath, recursive: true);
        }
        catch (IOException)
        {
        }
        // Restored after the log line, which still names the refused release, and before showNext.
        // OnVersionReceived also compares a late server answer with this value.
        resVersion = installed;
        _pressTxt?.SceneObject.SetActive(false);
        showNext();
    }

    /// <summary>
    /// Loads three metadata files and then the signed module, and finally creates the hand-over
    /// object. In editor mode the code loading is skipped and only the hand-over remains.
    /// </summary>
    private IEnumerator loadHotDll()
    {
        if (!GameConst.isEditor)
        {
            // Every file is asked for at once, and the module's check runs on a worker while the
            // metadata loads here; nothing of the module loads before it has checked out.
            var name = ServerLayout.PluginFile(4);
            var where = CodeFileBase(name);
            var metadata = new WebRequest?[3];
            using var module = World.Web.Fetch(where + name);
            // Read from the folder chosen for the module, so the two always come from the same
            // place.
            using var signature = World.Web.Fetch(where + name + ModuleSignature.Extension);
            try
            {
                for (var n = 1; n <= metadata.Length; n++)
                    metadata[n - 1] = World.Web.Fetch(CodeFileBase(ServerLayout.PluginFile(n)) + ServerLayout.PluginFile(n));
                HotStartModuleCheck? check = null;
                for (var n = 1; n <= metadata.Length; n++)
                {
                    var request = metadata[n - 1]!;
                    yield return request;
                    // Tried after each metadata file until it yields a check. If it never does, a
                    // new check is made below, once both requests have finished.
                    check ??= HotStartModuleCheck.StartOnceFetched(World.Work, module, signature, () => new HotStartModuleCheck(where, module, signature));
                    // A metadata file that could not be fetched is passed on as an empty array and
                    // does not stop the start by itself.
                    World.Code.LoadSupplementaryMetadata(request.HasError ? [] : GameConst.DeEncrypthFile(request.Bytes), MetadataMode.SuperSet);
                    Engine.Diagnostics.StartupTrace.Mark("hot-metadata-" + n);
                }
                yield return module;
                yield return signature;
                var checkedOut = (check ?? new HotStartModuleCheck(where, module, signature)).Run();
                Engine.Diagnostics.StartupTrace.Mark("hot-module-checked");
                if (checkedOut.Refusal is { } refusal)
                {
                    Refuse(name, refusal);
                    yield break;
                }
                try
                {
                    World.Code.LoadModule(checkedOut.Image!);
                }
                catch (Exception e) when (e is CodeModuleException or FormatException or OverflowException)
                {
                    Refuse(name, e.Message);
                    yield break;
                }
            }
            finally
            {
                // Runs on the refusal exits too; an entry is null when the routine failed before
                // asking for that file.
                foreach (var request in metadata)
                    request?.Dispose();
            }
            Engine.Diagnostics.StartupTrace.Mark("hot-module-loaded");
            yield return new WaitRealSeconds(0.1f);
        }
        if (CoreEntry.gResLoader.Load(HandOverTemplate) is not { } template)
        {
            World.Console.Error($"The start-up template {HandOverTemplate} is not in the content; start-up stops.");
            Stop($"the template {HandOverTemplate} is missing");
            yield break;
        }
        var handOver = World.Instantiate(template);
        handOver.Name = HandOverName;
        World.Scenes.KeepAcrossScenes(handOver);
        // Set before the stage changes, so whoever sees HandedOver as the stage also finds the
        // object.
        HandedOver = handOver;
        Stage = HotStartStage.HandedOver;
    }

    /// <summary>
    /// Only records and shows the stop; the caller has to end its own routine afterwards.
    /// </summary>
    private void Refuse(string name, string why)
    {
        World.Console.Error($"The code module {name} is refused: {why}. Start-up stops.");
        Stop($"the code module {name} is refused: {why}");
    }

    // Where a code file is read from: the data folder when it is there, else the packaged content.
    private static string CodeFileBase(string name) => File.Exists(DataPath + name) ? "file://" + DataPath : PackagedBase();

    private static string PackagedBase()
    {
        var packaged = GameConst.AppContentPath();
        return packaged.Contains("://", StringComparison.Ordinal) ? packaged : "file://" + packaged;
    }

    private static string PackagedAddress(string name) => PackagedBase() + name;

    protected override void OnFrame()
    {
        // showNext sets gameType to 1 and Stop clears it, so the bar moves only while the code is
        // loading. The value is not measured: it grows by 0.005 a frame and is held at 0.99 after
        // about 198 frames.
        if (gameType == 1)
        {
            displayProgress += 0.005f;
            var shown = Math.Min(displayProgress, 0.99f);
            if (useSlider)
            {
                if (_pressSlider is not null)
                    _pressSlider.Value = shown;
            }
            else if (_press is not null)
            {
                _press.FillAmount = shown;
                // Moves the marker along with the fill: 0 gives x = -256, 0.5 gives 0 and 0.99
                // gives about 251.
                if (_pressImg is not null)
                    _pressImg.Transform.LocalPosition = new Vector3(_press.FillAmount * 512 - 256, 2, 0);
            }
        }
        var now = (float)World.Time.RealTimeSinceStartup;
        if (now > time)
        {
            time = now + 0.5f;
            // From its initial 0 the index gives 0, 1, 2, 3 dots and then repeats 1, 2, 3, one
            // step every half second of real time.
            if (txtIndex > 3)
                txtIndex = 1;
            if (_pressTips is not null)
                _pressTips.Content = LoadingTip + new string('.', txtIndex);
            txtIndex++;
        }
    }
}
