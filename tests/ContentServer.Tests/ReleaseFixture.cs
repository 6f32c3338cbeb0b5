/*
 * Gives each test a build, a module file, a key pair and a releases folder under one temporary
 * root. The constructor writes the inputs, Request turns them into a publish request that tests
 * can vary, and Publish runs it unchanged. Tests may put further files under Root, because Dispose
 * deletes the whole tree.
 */
using System.Security.Cryptography;
using Content.Release;

namespace ContentServer.Tests;

/// <summary>
/// A small content build in a temporary folder (main bundles, a sub-pack, pictures, a code module) and
/// a releases folder to publish it into, with a signing key made for the run.
/// </summary>
internal sealed class ReleaseFixture : IDisposable
{
    public const string ScramblerKey = "173";
    public const string ModuleKey = "Lobby^plugin^plugin_4.bytes";

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ReleaseFixture()
    {
        Root = Directory.CreateTempSubdirectory("release-").FullName;
        From = Path.Combine(Root, "build");
        // Only named here, not created, so ReleaseFolderNames answers with an empty array until
        // something makes the folder.
        Releases = Path.Combine(Root, "releases");
        var packed = Path.Combine(From, "StreamingAssets");
        Directory.CreateDirectory(packed);
        // A fixed seed repeats the same bytes on each run. The draws follow the order of
        // PackedFiles, so changing a size or the order there changes later files and the module
        // too.
        var random = new Random(7);
        // The sizes include 0 and 1 byte, so tests that go through all the files meet the empty
        // file and the shortest one.
        foreach (var (name, size) in PackedFiles)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(packed, name), bytes);
        }
        var pictures = Path.Combine(From, "content", "pictures");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "01-lake.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 6, 7, 8]);
        ModuleBytes = new byte[3000];
        random.NextBytes(ModuleBytes);
        // The module lies outside the build folder, so it gets into a release only through the
        // request's Modules.
        ModuleFile = Path.Combine(Root, "Launcher.dll");
        File.WriteAllBytes(ModuleFile, ModuleBytes);
        PrivateKeyPem = _key.ExportPkcs8PrivateKeyPem();
        PublicKeyPem = _key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The packed files of the build: the manifest bundle, bundles, and one sub-pack's two files.</summary>
    public static readonly (string Name, int Size)[] PackedFiles =
    [
        ("Lobby^Lobby", 700),
        ("Lobby^ui^font.kb", 40_000),
        ("Lobby^textures^felt.kb", 1),
        ("Lobby^ui^prefabs^boards^board4x4.kb", 0),
        ("Game^pack1^Lobby^Lobby", 90),
        ("Game^pack1^Lobby^ui^extra.kb", 5_000),
    ];

    public string Root { get; }

    public string From { get; }

    public string Releases { get; }

    public string ModuleFile { get; }

    public byte[] ModuleBytes { get; }

    public string PrivateKeyPem { get; }

    public string PublicKeyPem { get; }

    /// <summary>
    /// Without arguments this is a request that succeeds; each argument changes one thing about it.
    /// The module key may be a bad name, while the module file stays a valid one.
    /// </summary>
    public ReleaseRequest Request(Action<string>? fileWritten = null, string? moduleKey = null, string cdnUrl = "http://127.0.0.1:5181/") => new()
    {
        From = From,
        Releases = Releases,
        CdnUrl = cdnUrl,
        Modules = [new ReleaseModule(moduleKey ?? ModuleKey, ModuleFile)],
        ScramblerKey = ScramblerKey,
        SigningKeyPem = PrivateKeyPem,
        FileWritten = fileWritten,
    };

    /// <summary>
    /// Each call adds a release with the next number, so a second call in one test gives 1002.
    /// </summary>
    public PublishedRelease Publish() => ReleasePublisher.Publish(Request());

    /// <summary>The names in the releases folder, hidden ones included.</summary>
    public string[] ReleaseFolderNames() =>
        Directory.Exists(Releases) ? [.. Directory.GetFileSystemEntries(Releases).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
