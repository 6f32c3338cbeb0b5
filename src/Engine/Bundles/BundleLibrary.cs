using Engine.Logging;

namespace Engine.Bundles;

/// <summary>
/// Opens bundle files for a world and keeps the open ones, whose scenes the scene manager can
/// load by name. A file that is not a bundle (wrong magic, another format version, truncated,
/// an index that points outside it) opens as none with an error line; nothing throws.
/// </summary>
public sealed class BundleLibrary
{
    private readonly List<BundleFile> _open = [];
    private readonly List<IBundleWork> _work = [];

    internal BundleLibrary(World world)
    {
        World = world;
    }

    internal World World { get; }

    /// <summary>
    /// Held while an asset is taken from any of its bundles, so a template read ahead on a worker
    /// and the frame thread never take from the same bundle at once. It may be entered again by
    /// the thread that holds it (a template's read takes its meshes and materials).
    /// </summary>
    internal Lock Gate { get; } = new();

    internal EngineConsole Console => World.Console;

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public IReadOnlyList<BundleFile> Opened => _open;

    /// <summary>Opens the bundle file at <paramref name="path"/> now; null with an error line when it is no bundle.</summary>
    public BundleFile? Open(string path) => Finish(path, OpenFile(FileOf(path)));

    /// <summary>Opens a bundle held in memory now; <paramref name="label"/> names it in messages.</summary>
    public BundleFile? Open(ReadOnlyMemory<byte> bytes, string label = "bytes") => Finish(label, OpenMemory(bytes));

    /// <summary>Opens the bundle file at <paramref name="path"/> in the background.</summary>
    public BundleOpening OpenAsync(string path)
    {
        var file = FileOf(path);
        var op = new BundleOpening(path, Task.Run(() => OpenFile(file)), r => Finish(path, r));
        _work.Add(op);
        return op;
    }

    public BundleOpening OpenAsync(ReadOnlyMemory<byte> bytes, string label = "bytes")
    {
        var op = new BundleOpening(label, Task.Run(() => OpenMemory(bytes)), r => Finish(label, r));
        _work.Add(op);
        return op;
    }

    /// <summary>True while a scene is read: templates it takes are built when first used (see <see cref="DeferTemplateReads"/>).</summary>
    internal bool DeferringTemplates { get; private set; }

    /// <summary>Until the result is disposed, templates taken from bundles wait to be read until first used.</summary>
    internal TemplateDeferral DeferTemplateReads()
    {
        var was = DeferringTemplates;
        DeferringTemplates = true;
        return new TemplateDeferral(this, was);
    }

    internal readonly struct TemplateDeferral(BundleLibrary library, bool was) : IDisposable
    {
        public void Dispose() => library.DeferringTemplates = was;
    }

    /// <summary>The UTF-8 text of a scene held by an open bundle (the most recently opened first), or null.</summary>
    internal byte[]? FindSceneText(string sceneName)
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            if (_open[i].ReadSceneText(sceneName) is { } text)
                return text;
        }
        return null;
    }

    internal bool HoldsScene(string sceneName)
    {
        foreach (var b in _open)
        {
            if (b.Find(sceneName, typeof(Assets.SceneDocument)) is not null)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The file a location names: a plain path as it is, "file://" + path, or the packaged-content
    /// form "jar:file://…!/assets/x" (x inside the packaged content). A location that names no usable
    /// file gives the empty text, which then fails to open with an error line.
    /// </summary>
    public string FileOf(string location)
    {
        if (!location.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !location.StartsWith("jar:file:", StringComparison.OrdinalIgnoreCase))
            return location;
        var address = Web.WebAddress.Resolve(location, World.Platform.PackagedContentPath);
        return address.FilePath ?? "";
    }

    internal void Track(IBundleWork work) => _work.Add(work);

    internal void Forget(BundleFile bundle) => _open.Remove(bundle);

    /// <summary>
    /// When set, each frame waits for the background work started before it, so an asynchronous
    /// open or take completes exactly at the start of the next frame (tests stepping a manual clock).
    /// </summary>
    public bool FinishWorkEachFrame { get; set; }

    /// <summary>Completes the background operations that are over (the start of each frame).</summary>
    internal void Poll()
    {
        if (_work.Count == 0)
            return;
        if (FinishWorkEachFrame)
        {
            foreach (var work in _work.ToArray())
                work.WaitForBackground();
        }
        // Completion handlers may start more work; that waits for the next frame.
        foreach (var work in _work.ToArray())
        {
            if (work.TryFinish())
                _work.Remove(work);
        }
    }

    private static (BundleData?, BundleEntry[]?, long, string?) OpenFile(string path)
    {
        BundleData data;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
                return (null, null, 0, "the file does not exist");
            // Read entry by entry: a read of a few kilobytes from the file's cached pages costs
            // microseconds, and the bytes of what is not being taken are not held.
            data = FileBundleData.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, null, 0, e.Message);
        }
        return Index(data);
    }

    /// <summary>
    /// The bytes of the scene named <paramref name="sceneName"/> in the bundle file at
    /// <paramref name="path"/>, read without opening the bundle here (any thread, no lines written);
    /// null when the file is no bundle, holds no such scene or the entry is damaged.
    /// </summary>
    internal static byte[]? PeekSceneText(string path, string sceneName)
    {
        try
        {
            using var data = FileBundleData.Open(path);
            var entries = BundleIndex.Read(data, out var dataStart, out _);
            if (entries is null || BundleFile.SceneEntry(entries, sceneName) is not { } entry)
                return null;
            var text = new byte[entry.Length];
            return data.Read(dataStart + entry.Offset, text) && System.IO.Hashing.XxHash3.HashToUInt64(text) == entry.Hash ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static (BundleData?, BundleEntry[]?, long, string?) OpenMemory(ReadOnlyMemory<byte> bytes) => Index(new MemoryBundleData(bytes));

    private static (BundleData?, BundleEntry[]?, long, string?) Index(BundleData data)
    {
        try
        {
            var entries = BundleIndex.Read(data, out var dataStart, out var error);
            if (entries is not null)
                return (data, entries, dataStart, null);
            data.Dispose();
            return (null, null, 0, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            data.Dispose();
            return (null, null, 0, e.Message);
        }
    }

    private BundleFile? Finish(string label, (BundleData? Data, BundleEntry[]? Entries, long DataStart, string? Error) r)
    {
        if (r.Data is null || r.Entries is null)
        {
            Console.Error($"Bundle '{label}' cannot be opened: {r.Error}.");
            return null;
        }
        var bundle = new BundleFile(this, label, r.Data, r.Entries, r.DataStart);
        _open.Add(bundle);
        return bundle;
    }
}
