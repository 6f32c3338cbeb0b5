/*
 * Serves as both the packing and the unpacking callback, so one recorder fits either direction.
 * The two pre-entry hooks funnel into Accept, while the other hooks only append to lists that a
 * test reads afterwards.
 */
using Game.catalogue;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.catalogue;

/// <summary>Callbacks that record every call and can refuse entries by name.</summary>
internal sealed class RecordingCallbacks(Func<ZipEntry, bool>? accept = null) : ZipHelper.ZipCallback, ZipHelper.UnzipCallback
{
    public List<string> Pre { get; } = [];

    public List<string> Post { get; } = [];

    public List<bool> Finished { get; } = [];

    public List<(string Path, string Reason)> LeftOut { get; } = [];

    public bool OnPreZip(ZipEntry _entry) => Accept(_entry);

    public void OnPostZip(ZipEntry _entry) => Post.Add(_entry.Name);

    public bool OnPreUnzip(ZipEntry _entry) => Accept(_entry);

    public void OnPostUnzip(ZipEntry _entry) => Post.Add(_entry.Name);

    public void OnFinished(bool _result) => Finished.Add(_result);

    public void OnLeftOut(string _path, string _reason) => LeftOut.Add((_path, _reason));

    private bool Accept(ZipEntry entry)
    {
        // Logged before the predicate is asked, so Pre also holds refused entries; without a
        // predicate each entry is accepted.
        Pre.Add(entry.Name);
        return accept?.Invoke(entry) ?? true;
    }
}
