/*
 * Publishes a release, serves its folder over loopback HTTP and drives the version manager through
 * two starts against it. The constructor lays out the device folders and two sub-package sources,
 * and the test then publishes and calls Run twice. Both starts share the same data folder, so the
 * second begins from what the first left on disk. Dispose puts back the process-wide editor flag
 * that the constructor changes.
 */
using System.Diagnostics;
using Content.Release;
using Engine;
using Engine.Platform;
using Engine.Web;
using GRELK;

namespace ContentServer.Tests;

/// <summary>
/// The version manager against a release made by the publishing command and served by our content
/// server on 127.0.0.1: the review answer, the staged update, then the sub-packages on the next start.
/// </summary>
public sealed class VersionManagerReleaseTests : IDisposable
{
    private readonly ReleaseFixture _fixture = new();
    private readonly string _data;
    private readonly string _packaged;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the flag's value from
    /// before it is set to false.
    /// </summary>
    private readonly bool _editorBefore = GameConst.isEditor;

    public VersionManagerReleaseTests()
    {
        // The trailing slash matters: paths below are made by plain concatenation, and without it
        // _data + "Game/more.txt" would name "dataGame/more.txt".
        _data = Path.Combine(_fixture.Root, "device", "data") + "/";
        _packaged = Path.Combine(_fixture.Root, "device", "StreamingAssets");
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_packaged);
        // The installed game came without a version manager's manifest: every listed file is fetched.
        var packs = Path.Combine(_fixture.Root, "packs");
        Directory.CreateDirectory(Path.Combine(packs, "first"));
        Directory.CreateDirectory(Path.Combine(packs, "later"));
        File.WriteAllText(Path.Combine(packs, "first", "level-pictures.txt"), "pictures for the first levels");
        File.WriteAllText(Path.Combine(packs, "later", "more.txt"), "more pictures");
        Packages = [new ReleasePackage(1, 1, Path.Combine(packs, "first")), new ReleasePackage(2, 2, Path.Combine(packs, "later"))];
        GameConst.isEditor = false;
    }

    private ReleasePackage[] Packages { get; }

    public void Dispose()
    {
        // Restored first, so the static flag is back even if disposing the fixture throws.
        GameConst.isEditor = _editorBefore;
        _fixture.Dispose();
    }

    [Fact]
    public async Task A_published_release_is_staged_and_swapped_in_and_its_packages_come_on_the_next_start()
    {
        Directory.CreateDirectory(_fixture.Releases);
        // Port 0 lets the system pick a free port, so BaseAddress is usable only after StartAsync;
        // publishing comes later because it needs that address.
        await using var server = new ContentServerHost(new ContentServerOptions { Root = _fixture.Releases, Urls = ["http://127.0.0.1:0"] });
        await server.StartAsync();
        // "{resVer}" sits in an ordinary string, not an interpolated one, so the publisher
        // receives the braces literally.
        var release = ReleasePublisher.Publish(new ReleaseRequest
        {
            From = _fixture.From,
            Releases = _fixture.Releases,
            CdnUrl = server.BaseAddress + "{resVer}/",
            Packages = Packages,
            ZipPassword = BuildSettings.Current.ZipKey,
        });
        // The release's own address, as the hot start reads it from "version.json".
        var releaseBase = ReleaseFolders.ReadDescription(release.Folder)!.CdnUrl;

        // Run stops after the step that reports AllPackageDownloaded; checking the last entry also
        // proves that no other state followed it within that step.
        var first = Run(releaseBase);
        Assert.Equal(EVersionState.AllPackageDownloaded, first[^1]);
        Assert.Contains(EVersionState.ResExtractSuccess, first);
        foreach (var (name, _) in ReleaseFixture.PackedFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(release.Folder, "manager", name)), File.ReadAllBytes(_data + name));
        Assert.Equal("1.0," + release.ResVer, File.ReadAllText(_data + "resversion.ver"));
        Assert.Equal(File.ReadAllText(Path.Combine(release.Folder, "manager/files.txt")), File.ReadAllText(_data + "manager/files.txt"));
        Assert.False(File.Exists(_data + "SubPackage/LoadedPackages.ver"));

        // Same address and same data folder as before, so no resource update may be reported this
        // time, only the sub-packages arrive.
        var second = Run(releaseBase);
        Assert.DoesNotContain(EVersionState.ResUpdating, second);
        Assert.Equal("pictures for the first levels", File.ReadAllText(_data + "Game/level-pictures.txt"));
        Assert.Equal("more pictures", File.ReadAllText(_data + "Game/more.txt"));
        Assert.Equal([1, 2], LoadedPackagesFile.Parse(File.ReadAllText(_data + "SubPackage/LoadedPackages.ver")).Select(p => p.m_nID));
    }

    // One start of the version manager on the device, to the end of its path.
    private List<EVersionState> Run(string releaseBase)
    {
        var world = new World(new WorldOptions
        {
            Platform = new PlatformSettings { DataPath = _data, PackagedContentPath = _packaged, Language = DeviceLanguage.English },
            Web = new WebSettings { ReachabilityOverride = Reachability.LocalNetwork, PackagedContentPath = _packaged },
        });
        CoreWorld.Use(world);
        var states = new List<EVersionState>();
        var manager = CoreEntry.CoreRootObj.AddComponent<CVersionManager>();
        // Subscribed before StartOnRelease, so states raised during that call are recorded too.
        manager.OnVersionProgressEvent += e => states.Add(e.state);
        CVersionManager.StartOnRelease(releaseBase);
        var watch = Stopwatch.StartNew();
        // The world moves only when stepped here; the time limit turns a stalled start into a
        // failed assertion instead of a hang.
        while (!states.Contains(EVersionState.AllPackageDownloaded) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            world.Step(0f);
            Thread.Yield();
        }
        // Disposed before the assertion, so a start that timed out releases its web part too; the
        // failure message then lists the states reached.
        world.Web.Dispose();
        Assert.True(states.Contains(EVersionState.AllPackageDownloaded), string.Join(",", states));
        return states;
    }
}
