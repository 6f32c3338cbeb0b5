using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;

namespace Engine.Bundles;

/// <summary>
/// Collects named entries and writes them as one bundle file (layout in <see cref="BundleFormat"/>).
/// Entry names are asset keys; a name may appear once per kind. Writing problems (a duplicate, a
/// texture without a key) are the writer's caller's faults and throw.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleEntryKind Kind, byte[] Data)> _entries = [];
    private readonly HashSet<(string, BundleEntryKind)> _seen = [];

    public int Count => _entries.Count;

    public IEnumerable<(string Name, BundleEntryKind Kind)> Entries => _entries.Select(e => (e.Name, e.Kind));

    /// <summary>Adds raw entry bytes of <paramref name="kind"/> under <paramref name="name"/>.</summary>
    public BundleWriter Add(string name, BundleEntryKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), $"{kind} is not a bundle entry kind.");
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
            throw new ArgumentException($"The entry name '{name[..40]}…' is longer than {BundleFormat.MaxNameBytes} bytes.", nameof(name));
        if (!_seen.Add((name, kind)))
            throw new ArgumentException($"The bundle already has a {kind} entry named '{name}'.", nameof(name));
        _entries.Add((name, kind, data));
        return this;
    }

    public BundleWriter AddTemplateText(string name, string templateText) => Add(name, BundleEntryKind.Template, Encoding.UTF8.GetBytes(templateText));

    /// <summary>Adds a template in its text form; references to assets without keys are reported to <paramref name="log"/>.</summary>
    public BundleWriter AddTemplate(string name, ObjectTemplate template, EngineConsole? log = null) =>
        AddTemplateText(name, TemplateText.WriteTemplate(template.Root, log));

    public BundleWriter AddSceneText(string name, string sceneText) => Add(name, BundleEntryKind.Scene, Encoding.UTF8.GetBytes(sceneText));

    /// <summary>Adds encoded PNG or JPG bytes as they are.</summary>
    public BundleWriter AddTexture(string name, byte[] encodedImage) => Add(name, BundleEntryKind.Texture, encodedImage);

    public BundleWriter AddTexture(string name, Texture texture, ImageFormat format = ImageFormat.Png) => AddTexture(name, texture.Encode(format));

    public BundleWriter AddSprite(string name, Sprite sprite) => Add(name, BundleEntryKind.Sprite, SpriteCodec.Encode(sprite));

    public BundleWriter AddMesh(string name, Mesh mesh) => Add(name, BundleEntryKind.Mesh, MeshCodec.Encode(mesh));

    public BundleWriter AddMaterial(string name, Material material) => Add(name, BundleEntryKind.Material, Encoding.UTF8.GetBytes(MaterialCodec.Encode(material)));

    public BundleWriter AddAudioClip(string name, AudioClip clip) => Add(name, BundleEntryKind.AudioClip, clip.Data);

    public BundleWriter AddText(string name, string text) => Add(name, BundleEntryKind.Text, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddBytes(string name, byte[] bytes) => Add(name, BundleEntryKind.Bytes, bytes);

    public BundleWriter AddFont(string name, FontFace font) => Add(name, BundleEntryKind.Font, font.Data.ToArray());

    /// <summary>Adds the manifest under <see cref="BundleFormat.ManifestEntryName"/>.</summary>
    public BundleWriter AddManifest(BundleManifest manifest) =>
        Add(BundleFormat.ManifestEntryName, BundleEntryKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToText()));

    /// <summary>
    /// The entry kind and bytes an asset is stored as: textures as PNG, sounds and fonts as their
    /// data, meshes, sprites and materials in their compact forms, templates as text.
    /// </summary>
    /// <exception cref="ArgumentException">The asset is of a kind bundles do not hold, or refers to a texture without a key.</exception>
    public static (BundleEntryKind Kind, byte[] Data) Encode(Asset asset, EngineConsole? log = null) => asset switch
    {
        ObjectTemplate t => (BundleEntryKind.Template, Encoding.UTF8.GetBytes(TemplateText.WriteTemplate(t.Root, log))),
        Texture t => (BundleEntryKind.Texture, t.EncodeToPng()),
        Sprite s => (BundleEntryKind.Sprite, SpriteCodec.Encode(s)),
        Mesh m => (BundleEntryKind.Mesh, MeshCodec.Encode(m)),
        Material m => (BundleEntryKind.Material, Encoding.UTF8.GetBytes(MaterialCodec.Encode(m))),
        AudioClip c => (BundleEntryKind.AudioClip, c.Data),
        FontFace f => (BundleEntryKind.Font, f.Data.ToArray()),
        DataAsset d => (BundleEntryKind.Bytes, d.Bytes),
        SceneDocument d => (BundleEntryKind.Scene, Encoding.UTF8.GetBytes(d.Text)),
        BundleManifest m => (BundleEntryKind.Manifest, Encoding.UTF8.GetBytes(m.ToText())),
        _ => throw new ArgumentException($"A {asset.GetType().Name} ('{asset.Name}') cannot be stored in a bundle.", nameof(asset)),
    };

    /// <summary>The whole file.</summary>
    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        var index = new MemoryStream();
        Span<byte> fixedPart = stackalloc byte[8];
        long offset = 0;
        foreach (var (name, kind, data) in _entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            index.WriteByte((byte)kind);
            index.WriteByte(0);
            BinaryPrimitives.WriteUInt16LittleEndian(fixedPart, (ushort)nameBytes.Length);
            index.Write(fixedPart[..2]);
            index.Write(nameBytes);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart, offset);
            index.Write(fixedPart);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart, data.Length);
            index.Write(fixedPart);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart, XxHash3.HashToUInt64(data));
            index.Write(fixedPart);
            offset += data.Length;
        }
        var indexBytes = index.ToArray();
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        header.Clear();
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)_entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], indexBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], offset);
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], XxHash3.HashToUInt64(indexBytes));
        stream.Write(header);
        stream.Write(indexBytes);
        foreach (var (_, _, data) in _entries)
            stream.Write(data);
    }

    /// <summary>Writes the file at <paramref name="path"/> through a temporary file, so a reader never sees half a bundle.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                WriteTo(stream);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
