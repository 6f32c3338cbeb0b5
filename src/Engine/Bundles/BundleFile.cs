using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace Engine.Bundles;

/// <summary>
/// An open bundle file. Assets are taken by name and type: the name is an entry's full key
/// ("UI/Prefabs/Start/FirstRes/UIInit") or its last segment ("UIInit", with or without an
/// extension), letters compared without regard to case. A taken asset is kept, so taking it
/// again gives the same object. Asset references inside templates, sprites and materials are
/// looked up in this bundle first, then through <see cref="References"/>.
/// Main thread only, except that asynchronous takes read and decode on a worker and a template
/// may be read ahead on one: every take holds the library's gate.
/// </summary>
public sealed class BundleFile : IAssetResolver
{
    private readonly BundleLibrary _library;
    private readonly BundleData _data;
    private readonly long _dataStart;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<int>> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Asset?[] _taken;
    private readonly bool[] _taking;
    private readonly string[] _names;

    internal BundleFile(BundleLibrary library, string label, BundleData data, BundleEntry[] entries, long dataStart)
    {
        _library = library;
        Label = label;
        _data = data;
        _entries = entries;
        _dataStart = dataStart;
        _taken = new Asset?[entries.Length];
        _taking = new bool[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            AddTo(_byName, entries[i].Name, i);
            var shortName = entries[i].ShortName;
            AddTo(_byShortName, shortName, i);
            var dot = shortName.LastIndexOf('.');
            if (dot > 0)
                AddTo(_byShortName, shortName[..dot], i);
        }
        var names = new List<string>(entries.Length);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (seen.Add(entry.Name))
                names.Add(entry.Name);
        }
        _names = [.. names];
    }

    /// <summary>The path it was opened from, or the label given with its bytes.</summary>
    public string Label { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>The index, in file order.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>Every entry name once, in file order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Where keys that this bundle does not hold are looked up (the bundles it depends on).</summary>
    public IAssetResolver? References { get; set; }

    /// <summary>The names of the scenes it holds (their last segments), which the scene manager can load while it is open.</summary>
    public IEnumerable<string> SceneNames => _entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.ShortName);

    /// <summary>The entry that a take of <paramref name="name"/> as <paramref name="type"/> would use, or null.</summary>
    public BundleEntry? Find(string name, Type type) => FindIndex(name, type) is var i and >= 0 ? _entries[i] : null;

    public bool Contains(string name) => FindIndex(name, typeof(Asset)) >= 0;

    public T? Take<T>(string name) where T : Asset => Take(name, typeof(T)) as T;

    /// <summary>
    /// The asset named <paramref name="name"/> of <paramref name="type"/> (or a type derived from
    /// it; <see cref="Asset"/> takes any kind), or null: silently when there is no such entry,
    /// with an error line when the bundle is closed or the entry is damaged.
    /// </summary>
    public Asset? Take(string name, Type type)
    {
        lock (_library.Gate)
            return TakeHeld(name, type);
    }

    private Asset? TakeHeld(string name, Type type)
    {
        var i = FindIndex(name, type);
        if (i < 0)
            return null;
        if (_taken[i] is { } done)
            return done;
        if (!IsOpen)
        {
            _library.Console.Error($"Bundle '{Label}' is closed; '{name}' cannot be taken from it.");
            return null;
        }
        var bytes = ReadEntry(i, out var error);
        if (bytes is null)
            return Fail(i, error!);
        return _library.DeferringTemplates && _entries[i].Kind == BundleEntryKind.Template ? Deferred(i, bytes) : Build(i, bytes, null);
    }

    // The bytes are checked now; the tree is built when first used, or when the bundle closes.
    // A text whose root name cannot be seen at its head is read now, so its faults show now.
    private Asset? Deferred(int i, byte[] bytes)
    {
        if (TemplateText.PeekRootName(bytes) is not { } name)
            return Build(i, bytes, null);
        var template = new ObjectTemplate(name, () => ReadDeferred(i, bytes), _library.Gate) { Key = _entries[i].Name };
        _taken[i] = template;
        return template;
    }

    // Called with the library's gate held (the template holds it while it reads).
    private SceneObject? ReadDeferred(int i, byte[] bytes)
    {
        // While it is read it counts as not taken, so a template that refers to itself fails as it would when taken.
        var waiting = _taken[i];
        _taken[i] = null;
        try
        {
            return Build(i, bytes, null) is ObjectTemplate read ? read.Root : null;
        }
        finally
        {
            _taken[i] = waiting;
        }
    }

    /// <summary>Takes an asset with the reading and decoding done on a worker; the operation completes at the start of a frame.</summary>
    public AssetTaking TakeAsync(string name, Type type)
    {
        var i = FindIndex(name, type);
        var op = new AssetTaking(name);
        if (i < 0 || _taken[i] is not null || !IsOpen)
        {
            op.Complete(i < 0 ? null : Take(name, type));
            return op;
        }
        var entry = _entries[i];
        op.Start(Task.Run(() =>
        {
            var bytes = ReadEntry(i, out var error);
            var decoded = bytes is not null && entry.Kind == BundleEntryKind.Texture ? DecodedOnWorker(bytes) : (TextureDecodeResult?)null;
            return new TakenBytes(bytes, decoded, error);
        }), result =>
        {
            lock (_library.Gate)
                return _taken[i] ?? (result.Bytes is null ? Fail(i, result.Error!) : Build(i, result.Bytes, result.Decoded));
        });
        _library.Track(op);
        return op;
    }

    public AssetTaking TakeAsync<T>(string name) where T : Asset => TakeAsync(name, typeof(T));

    // Pictures keep their encoded bytes, so the pixels can go once drawn and come back if read.
    private static TextureDecodeResult DecodedOnWorker(byte[] bytes)
    {
        var result = Texture.DecodeLater(bytes);
        result.Texture?.EnsureDecoded();
        return result;
    }

    /// <summary>The raw bytes of an entry after checking them against its hash; null with an error line when damaged or closed.</summary>
    public byte[]? ReadBytes(string name, Type? type = null)
    {
        var i = FindIndex(name, type ?? typeof(Asset));
        if (i < 0)
            return null;
        var bytes = ReadEntry(i, out var error);
        if (bytes is null)
            _library.Console.Error($"Bundle '{Label}': {error}.");
        return bytes;
    }

    /// <summary>
    /// Closes the file. With <paramref name="dropTaken"/> the taken assets are let go (fonts free
    /// their native data) and the bundle forgets them; without, they stay usable wherever they are.
    /// Either way nothing more can be taken.
    /// </summary>
    public void Close(bool dropTaken)
    {
        lock (_library.Gate)
            CloseHeld(dropTaken);
    }

    private void CloseHeld(bool dropTaken)
    {
        if (!IsOpen)
            return;
        foreach (var asset in _taken)
        {
            if (asset is ObjectTemplate { IsDeferred: true } template)
            {
                // Kept templates stay usable after the close, so they are read while the bundle can still serve their assets.
                if (dropTaken)
                    template.Abandon();
                else
                    template.ReadNow();
            }
        }
        IsOpen = false;
        _data.Dispose();
        _library.Forget(this);
        if (!dropTaken)
            return;
        for (var i = 0; i < _taken.Length; i++)
        {
            if (_taken[i] is IDisposable disposable)
                disposable.Dispose();
            _taken[i] = null;
        }
    }

    Asset? IAssetResolver.Resolve(string key, Type type) =>
        FindIndex(key, type) >= 0 ? Take(key, type) : References?.Resolve(key, type);

    public override string ToString() => Label;

    /// <summary>The type a take of an entry of <paramref name="kind"/> gives.</summary>
    public static Type TypeOf(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.Template => typeof(ObjectTemplate),
        BundleEntryKind.Scene => typeof(SceneDocument),
        BundleEntryKind.Texture => typeof(Texture),
        BundleEntryKind.Sprite => typeof(Sprite),
        BundleEntryKind.Mesh => typeof(Mesh),
        BundleEntryKind.Material => typeof(Material),
        BundleEntryKind.AudioClip => typeof(AudioClip),
        BundleEntryKind.Text or BundleEntryKind.Bytes => typeof(DataAsset),
        BundleEntryKind.Font => typeof(FontFace),
        BundleEntryKind.Manifest => typeof(BundleManifest),
        _ => typeof(void),
    };

    /// <summary>The UTF-8 text of the scene named <paramref name="sceneName"/>, or null (with an error line when it is damaged).</summary>
    internal byte[]? ReadSceneText(string sceneName)
    {
        var i = FindIndex(sceneName, typeof(SceneDocument));
        if (i < 0 || !IsOpen)
            return null;
        var bytes = ReadEntry(i, out var error);
        if (bytes is not null)
            return bytes;
        _library.Console.Error($"Bundle '{Label}': {error}.");
        return null;
    }

    /// <summary>The scene entry a take of <paramref name="sceneName"/> would use, by the same rules as <see cref="Find"/>.</summary>
    internal static BundleEntry? SceneEntry(BundleEntry[] entries, string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
            return null;
        BundleEntry? exact = null, otherCase = null, byShortName = null;
        foreach (var entry in entries)
        {
            if (entry.Kind != BundleEntryKind.Scene)
                continue;
            if (string.Equals(entry.Name, sceneName, StringComparison.Ordinal))
                exact ??= entry;
            else if (string.Equals(entry.Name, sceneName, StringComparison.OrdinalIgnoreCase))
                otherCase ??= entry;
            var shortName = entry.ShortName;
            var dot = shortName.LastIndexOf('.');
            if (string.Equals(shortName, sceneName, StringComparison.OrdinalIgnoreCase) || dot > 0 && string.Equals(shortName[..dot], sceneName, StringComparison.OrdinalIgnoreCase))
                byShortName ??= entry;
        }
        return exact ?? otherCase ?? byShortName;
    }

    private int FindIndex(string name, Type type)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        if (_byName.TryGetValue(name, out var list) && Pick(list, name, type) is var i and >= 0)
            return i;
        return _byShortName.TryGetValue(name, out list) ? Pick(list, null, type) : -1;
    }

    // The exact spelling wins over another case; otherwise the first in file order.
    private int Pick(List<int> candidates, string? exact, Type type)
    {
        var found = -1;
        foreach (var i in candidates)
        {
            if (!type.IsAssignableFrom(TypeOf(_entries[i].Kind)))
                continue;
            if (exact is null || _entries[i].Name == exact)
                return i;
            if (found < 0)
                found = i;
        }
        return found;
    }

    private byte[]? ReadEntry(int i, out string? error)
    {
        var entry = _entries[i];
        var bytes = new byte[entry.Length];
        try
        {
            if (!_data.Read(_dataStart + entry.Offset, bytes))
            {
                error = $"entry '{entry.Name}' could not be read whole";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            error = $"entry '{entry.Name}' could not be read ({e.Message})";
            return null;
        }
        if (XxHash3.HashToUInt64(bytes) != entry.Hash)
        {
            error = $"entry '{entry.Name}' is damaged (hash mismatch)";
            return null;
        }
        error = null;
        return bytes;
    }

    private Asset? Build(int i, byte[] bytes, TextureDecodeResult? decoded)
    {
        var entry = _entries[i];
        if (_taking[i])
            return Fail(i, "it refers to itself");
        _taking[i] = true;
        try
        {
            var warnings = new List<string>();
            string? error = null;
            Asset? asset = entry.Kind switch
            {
                BundleEntryKind.Template => ReadTemplate(bytes, out error),
                BundleEntryKind.Scene => new SceneDocument(Encoding.UTF8.GetString(bytes)),
                BundleEntryKind.Texture => (decoded ?? Texture.DecodeLater(bytes)) is var d && d.Texture is null ? Error(d.Error, out error) : d.Texture,
                BundleEntryKind.Sprite => SpriteCodec.Decode(bytes, this, out error),
                BundleEntryKind.Mesh => MeshCodec.Decode(bytes, out error),
                BundleEntryKind.Material => MaterialCodec.Decode(Encoding.UTF8.GetString(bytes), this, warnings, out error),
                BundleEntryKind.AudioClip => AudioClip.FromBytes(ShortNameOf(entry), bytes, out error),
                BundleEntryKind.Text or BundleEntryKind.Bytes => new DataAsset(bytes),
                BundleEntryKind.Font => FontFace.FromBytes(ShortNameOf(entry), bytes, out error) is { IsValid: true } f ? f : Error("the bytes are not a TrueType or OpenType font", out error),
                BundleEntryKind.Manifest => BundleManifest.FromText(Encoding.UTF8.GetString(bytes), out error),
                _ => Error("unknown kind", out error),
            };
            foreach (var w in warnings)
                _library.Console.Warning($"Bundle '{Label}', entry '{entry.Name}': {w}.");
            if (asset is null)
                return Fail(i, error ?? "it could not be read");
            if (asset is not ObjectTemplate)
                asset.Name = ShortNameOf(entry);
            asset.Key = entry.Name;
            _taken[i] = asset;
            return asset;
        }
        finally
        {
            _taking[i] = false;
        }
    }

    private ObjectTemplate? ReadTemplate(byte[] utf8, out string? error)
    {
        try
        {
            error = null;
            return new ObjectTemplate(TemplateText.ReadTemplate(_library.World, utf8, this));
        }
        catch (TemplateFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    private static Asset? Error(string? message, out string? error)
    {
        error = message;
        return null;
    }

    private Asset? Fail(int i, string error)
    {
        var entry = _entries[i];
        _library.Console.Error($"Bundle '{Label}': {entry.Kind} '{entry.Name}' cannot be taken: {error}.");
        return null;
    }

    private static string ShortNameOf(BundleEntry entry)
    {
        var shortName = entry.ShortName;
        var dot = shortName.LastIndexOf('.');
        return dot > 0 ? shortName[..dot] : shortName;
    }

    private static void AddTo(Dictionary<string, List<int>> map, string key, int index)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        if (!list.Contains(index))
            list.Add(index);
    }
}
