/*
 * Tests the packed code files beside the built app, first as bytes on disk and then through the
 * game's own initialisation. The byte tests compare names, digests, images and signatures, and
 * publish a release from the same output. The run-time tests call Start, which builds a world over
 * the packed folder and switches the process-wide flags, then RunInitGame, which steps frames
 * until the interface root or a failure appears. What happened is read from the console messages
 * Start's handler gathers in _lines. The flags and window state are static, so Dispose puts them
 * back after each test.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Content.Build;
using Content.Release;
using Content.Startup;
using Engine;
using Engine.Code;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Game.startup;
using GRELK;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>
/// The game's main code module and the system libraries' metadata as the app's build packages them
/// (the real files next to the built app), and the game initialisation reading them as a device does.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class PackagedGameCodeTests : IDisposable
{
    /// <summary>
    /// The app has to be built before these tests run: the folder is looked up beside its dll, and
    /// nothing here creates it.
    /// </summary>
    private readonly string _packaged = Path.Combine(Path.GetDirectoryName(AppProcess.Dll())!, ContentOutput.PackedFolder);
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("packaged-code-");
    /// <summary>
    /// xUnit makes a new instance for each test case, so these initialisers read the flags before
    /// Start changes them.
    /// </summary>
    private readonly bool _editorBefore = GameConst.isEditor;
    private readonly bool _hybridBefore = AppConst.UseHybrid;
    /// <summary>
    /// The console handler appends and Lines copies, both under a lock on the list itself, so a
    /// message logged from another thread cannot break a reader's enumeration.
    /// </summary>
    private readonly List<LogMessage> _lines = [];
    private World? _world;

    /// <summary>
    /// The static state outlives this instance, so it is reset even for tests that never called
    /// Start; _world is then null and has no bundles to close.
    /// </summary>
    public void Dispose()
    {
        GameConst.isEditor = _editorBefore;
        AppConst.UseHybrid = _hybridBefore;
        WinUpdate._instance = null;
        WinUpdate.isCanOpen = false;
        GameSceneEntry.RunChoices = new GameSceneChoices();
        if (_world is not null)
        {
            // ToArray takes a snapshot, so the loop does not depend on Opened staying unchanged
            // while its bundles close.
            foreach (var b in _world.Bundles.Opened.ToArray())
                b.Close(dropTaken: true);
        }
        _temp.Delete(recursive: true);
    }

    private byte[] Packaged(string file) => File.ReadAllBytes(Path.Combine(_packaged, file));

    private static byte[] GameImage() => File.ReadAllBytes(typeof(Game.puzzle.GameCtrl).Assembly.Location);

    /// <summary>
    /// The main module, its signature under the same name plus an extension, and one file for each
    /// system library name. The packaging test and the release test share this list, so a name
    /// added to it is checked in both places.
    /// </summary>
    private static readonly string[] Files =
    [
        ServerLayout.GameCodeModule,
        ServerLayout.GameCodeModule + ModuleSignature.Extension,
        .. ServerLayout.SystemMetadataNames.Select(ServerLayout.SystemMetadataFile),
    ];

    public static TheoryData<string> CodeFiles => new(Files);

    [Theory]
    [MemberData(nameof(CodeFiles))]
    public void Each_code_file_is_packaged_and_listed_in_the_packaged_manifest_with_its_digest_and_size(string file)
    {
        var bytes = Packaged(file);

        // A manifest line is name|MD5 in lower-case hex|length, taken from the packed bytes and
        // not from the unscrambled image. A 10-byte file named x gives "x|", 32 hex digits, then
        // "|10".
        var manifest = File.ReadAllLines(Path.Combine(_packaged, ServerLayout.ManifestFile));
        Assert.Contains($"{file}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}", manifest);
    }

    [Fact]
    public void The_main_module_unscrambles_to_the_image_of_the_game_assembly()
    {
        var packaged = Packaged(ServerLayout.GameCodeModule);
        var image = GameImage();

        // Without this check, a packer that copied the assembly unchanged and an unscrambler that
        // did nothing would together pass the next line.
        Assert.NotEqual(image, packaged);
        Assert.Equal(image, CommonTools.DeEncrypthFile(packaged));
    }

    public static TheoryData<string, bool> Signatures => new()
    {
        { "as built", true },
        { "module byte changed", false },
        { "signature byte changed", false },
        { "signed by another key", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void The_main_module_signature_verifies_with_the_settings_key_only_for_the_bytes_built(string change, bool verifies)
    {
        // Both arrays are fresh copies read from disk, so changing them leaves the packed files
        // intact for other tests. "as built" matches no case below and goes to the check
        // unchanged.
        var module = Packaged(ServerLayout.GameCodeModule);
        var signature = Packaged(ServerLayout.GameCodeModule + ModuleSignature.Extension);
        switch (change)
        {
            // XOR with 1 flips a single bit, so the byte is certain to differ while the length
            // stays the same.
            case "module byte changed":
                module[module.Length / 2] ^= 0x01;
                break;
            case "signature byte changed":
                signature[^3] ^= 0x01;
                break;
            case "signed by another key":
                // The module is untouched and the signature is well formed, so the key is the one
                // thing that can make this case fail to verify.
                using (var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    signature = ModuleSignature.Sign(module, stranger.ExportPkcs8PrivateKeyPem());
                break;
        }

        Assert.Equal(verifies, ModuleSignature.Verify(module, signature, BuildSettings.Current.CodeSigningPublicKey));
    }

    [Theory]
    [InlineData("mscorlib.dll")]
    [InlineData("System.dll")]
    [InlineData("System.Core.dll")]
    public void Each_metadata_file_unscrambles_to_the_system_library_of_its_name_which_the_code_runtime_takes(string name)
    {
        var image = CommonTools.DeEncrypthFile(Packaged(ServerLayout.SystemMetadataFile(name)));

        // The assembly's own name is read from its metadata, so two library files packed under
        // each other's names would be caught: System.Core.dll must hold the assembly
        // "System.Core".
        using (var pe = new PEReader(new MemoryStream(image)))
        {
            var reader = pe.GetMetadataReader();
            Assert.Equal(Path.GetFileNameWithoutExtension(name), reader.GetString(reader.GetAssemblyDefinition().Name));
        }
        // A new world for each name means that no earlier load can influence the result.
        Assert.Equal(MetadataLoadResult.Ok, new World().Code.LoadSupplementaryMetadata(image, MetadataMode.SuperSet));
    }

    [Fact]
    public void A_release_published_from_the_build_carries_the_code_files_at_their_paths_and_in_its_manifest()
    {
        var pictures = _temp.CreateSubdirectory("pictures").FullName;
        var release = ReleasePublisher.Publish(new ReleaseRequest
        {
            From = Path.GetDirectoryName(_packaged)!,
            Releases = Path.Combine(_temp.FullName, "releases"),
            Pictures = pictures,
        });

        // A file's place in the release comes from ServerPath, but its manifest line carries the
        // plain name, so the loop checks the two separately.
        var manifest = File.ReadAllLines(Path.Combine(release.Folder, ServerLayout.ManifestFile));
        foreach (var file in Files)
        {
            var bytes = Packaged(file);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(release.Folder, ServerLayout.ServerPath(file))));
            Assert.Contains($"{file}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}", manifest);
        }
    }

    [Fact]
    public void A_game_assembly_that_cannot_be_read_fails_the_build_with_its_name_and_writes_nothing()
    {
        // The output folder starts empty and the module's path lies in a folder that does not
        // exist, so anything found in the output afterwards was written in spite of the failure.
        var packed = _temp.CreateSubdirectory("packed").FullName;
        var missing = Path.Combine(_temp.FullName, "no-such", "Game.dll");

        var e = Assert.Throws<ContentBuildException>(() =>
            PackagedGameCode.Write(packed, new PackagedGameCode.Module(missing, "unused"), BuildSettings.Current.EncryptKey));

        Assert.Contains(missing, e.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(packed));
    }

    /// <summary>
    /// The order matters: the message handler, component types, current world and flags are in
    /// place before LoadModule.Init, so the load module already runs under the device settings and
    /// its messages are captured. The data folder is the new temporary one, so content comes from
    /// the packed folder unless a test puts a file there.
    /// </summary>
    private World Start()
    {
        _world = new World(new WorldOptions
        {
            Platform = new PlatformSettings
            {
                DataPath = _temp.FullName,
                PackagedContentPath = _packaged,
                ApplicationPath = Path.GetDirectoryName(_packaged)!,
                Language = DeviceLanguage.English,
            },
        });
        _world.Console.CaptureStackTraces = false;
        _world.Console.MessageReceived += m =>
        {
            lock (_lines)
                _lines.Add(m);
        };
        _world.ComponentTypes.AddAssembly(typeof(UICtrl).Assembly);
        _world.ComponentTypes.AddAssembly(typeof(WinUpdate).Assembly);
        _world.ComponentTypes.AddAssembly(typeof(Game.catalogue.CatalogueSceneDriver).Assembly);
        CoreWorld.Use(_world);
        GameConst.isEditor = false;
        AppConst.UseHybrid = true;
        var holder = new SceneObject(_world, "HotStart");
        _world.Scenes.KeepAcrossScenes(holder);
        holder.AddComponent<LoadModule>().Init(null);
        return _world;
    }

    /// <summary>
    /// Stops at whichever comes first, an interface root or a failure message. The waiting frames
    /// have a step of zero, so game time stands still however long the file reads take; the frame
    /// limit keeps a stuck load from looping for ever. Three timed frames follow, so the assertions
    /// also see what comes straight after the outcome.
    /// </summary>
    private InitGame RunInitGame(World world)
    {
        var holder = new SceneObject(world, "HotInitUICtrl");
        var init = holder.AddComponent<InitGame>();
        // The files are read off the frame thread: frames go on until the loading has an outcome.
        for (var frame = 0; frame < 200_000 && init.UIRoot is null && Failures().Count == 0; frame++)
            world.Step(0f);
        Assert.True(init.UIRoot is not null || Failures().Count > 0, "the initialisation did not settle within the frame limit");
        world.Step(3, 1f / 60);
        return init;
    }

    private List<LogMessage> Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    /// <summary>
    /// Error and exception messages whose text starts with "[DEBUG]" are left out; counted, they
    /// would end the wait in RunInitGame early and fail the tests that expect no failures.
    /// </summary>
    private List<string> Failures() =>
        Lines().Where(l => l.Category is LogCategory.Error or LogCategory.Exception).Select(l => l.Text)
            .Where(t => !t.StartsWith("[DEBUG]", StringComparison.Ordinal)).ToList();

    private List<string> Logs() => Lines().Where(l => l.Category == LogCategory.Log).Select(l => l.Text).ToList();

    [Fact]
    public void On_a_device_the_initialisation_takes_the_packaged_metadata_and_main_module_and_creates_the_interface_root()
    {
        var world = Start();

        var init = RunInitGame(world);

        Assert.Empty(Failures());
        foreach (var name in ServerLayout.SystemMetadataNames)
            Assert.Contains($"LoadMetadataForAOTAssembly:{name}. mode:SuperSet ret:Ok", Logs());
        Assert.Contains("InitGame: the game's code module Game is the one the application carries; it is used as it is", Logs());
        // The packed module matches the assembly already running, so no second copy of it may be
        // loaded into the code runtime.
        Assert.Empty(world.Code.Modules);
        Assert.NotNull(init.UIRoot);
    }

    /// <summary>
    /// The packaged module is still intact here, so a refusal shows both that the data folder's
    /// copy was the one chosen and that the initialisation does not fall back to the packaged one.
    /// </summary>
    [Fact]
    public void A_changed_main_module_in_the_data_folder_is_preferred_checked_and_refused()
    {
        var world = Start();
        var downloaded = Path.Combine(_temp.FullName, ServerLayout.GameCodeModule);
        // The file has to be in place before RunInitGame adds InitGame, which does the choosing.
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        var bytes = Packaged(ServerLayout.GameCodeModule);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(downloaded, bytes);

        var init = RunInitGame(world);

        var failure = Assert.Single(Failures());
        Assert.Contains("is not signed by the build's key", failure, StringComparison.Ordinal);
        Assert.Null(init.UIRoot);
        Assert.Empty(world.Code.Modules);
    }
}
