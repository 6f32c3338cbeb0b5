/*
 * Checks how FileHelper.SearchFilePath turns a manifest name and a bundle name into a path. The
 * constructor builds a temporary data and packaged directory, then points FileHelper's static
 * sources at a fake manifest listing and at a sub-pack list that the test fills. A test sets up
 * files through Data and manifests through SubPack or Listed, runs a search, and compares the path
 * or the log lines that CoreTestWorld collected. Those sources and AppConst.SubPackArr are static,
 * so Dispose has to reset them before the next test.
 */
using Engine;
using Engine.Logging;
using Engine.Platform;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.assets;

/// <summary>Where a bundle file is looked for: data directory, then sub-packs, then the packaged content.</summary>
public sealed class BundleLookupTests : IDisposable
{
    private const string Bundle = "ui^prefabs^start.kb";
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("bundle-lookup-");
    private readonly string _data;
    private readonly string _packaged;
    private readonly CoreTestWorld _world;
    private readonly FakeListing _listing = new();
    private readonly List<string> _hotStartSubPacks = [];

    private sealed class FakeListing : IBundleListing
    {
        public HashSet<string> Listed { get; } = [];

        public Dictionary<string, List<string>> Subs { get; } = new(StringComparer.Ordinal);

        public IReadOnlyDictionary<string, List<string>> SubBundles => Subs;

        /// <summary>
        /// A bundle listed by just a sub-pack also counts as known here, and isShow is ignored.
        /// That is why the sub-pack tests get past the manifest check with Listed left empty.
        /// </summary>
        public bool ManifestHasBundleInfo(string abName, bool isShow) => Listed.Contains(abName) || Subs.Values.Any(l => l.Contains(abName));
    }

    public BundleLookupTests()
    {
        // Ends in a slash because file names are appended to it directly; _packaged has none, and
        // Packaged puts the slash in.
        _data = Path.Combine(_root.FullName, "data").Replace('\\', '/') + "/";
        _packaged = Path.Combine(_root.FullName, "StreamingAssets").Replace('\\', '/');
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_packaged);
        _world = new CoreTestWorld(new WorldOptions { Platform = new PlatformSettings { DataPath = _data, PackagedContentPath = _packaged } });
        FileHelper.LoadModuleSource = () => _listing;
        // The lambda hands out the live list, so sub-packs registered later in a test are seen by
        // the search.
        FileHelper.HotStartSubPacks = () => _hotStartSubPacks;
        AppConst.SubPackArr = "";
    }

    public void Dispose()
    {
        FileHelper.LoadModuleSource = () => null;
        FileHelper.HotStartSubPacks = () => null;
        AppConst.SubPackArr = "";
        _root.Delete(recursive: true);
    }

    private string Data(string file)
    {
        File.WriteAllText(_data + file, "x");
        return _data + file;
    }

    private string Packaged(string file) => _packaged + "/" + file;

    /// <summary>
    /// Fills both sides a visit needs: the listing says what the pack contains, the hot start's
    /// list says that it is visited and when. The order of calls is the visiting order.
    /// </summary>
    private void SubPack(string name, params string[] bundles)
    {
        _listing.Subs[name] = [.. bundles];
        _hotStartSubPacks.Add(name);
    }

    [Fact]
    public void The_data_directory_copy_comes_first_and_the_packaged_copy_last()
    {
        _listing.Listed.Add(Bundle);
        // Nothing was written to either directory, so the packaged path is returned as the last
        // resort without its file having to exist.
        Assert.Equal(Packaged("Lobby^" + Bundle), FileHelper.SearchFilePath("Lobby", Bundle));
        // Arguments are evaluated left to right: Data writes the file first, and the same search
        // then finds it.
        Assert.Equal(Data("Lobby^" + Bundle), FileHelper.SearchFilePath("Lobby", Bundle));
        Assert.Contains("[DEBUG] SearchFilePath: manifest=Lobby, subpath=" + Bundle, _world.Texts(LogCategory.Error));
        Assert.Contains("[DEBUG] Found in main manifest: " + _data + "Lobby^" + Bundle, _world.Texts(LogCategory.Error));
    }

    [Fact]
    public void A_bundle_no_manifest_lists_has_no_path()
    {
        // The file is on disk, yet the manifest check comes first and yields an empty string, not
        // null.
        Data("Lobby^" + Bundle);
        Assert.Equal("", FileHelper.SearchFilePath("Lobby", Bundle));
        Assert.Contains("SearchFilePath: null", _world.Texts(LogCategory.Warning));
    }

    [Fact]
    public void Without_a_load_module_nothing_is_asked_and_the_files_decide()
    {
        FileHelper.LoadModuleSource = () => null;
        Assert.Equal(Packaged("Lobby^" + Bundle), FileHelper.SearchFilePath("Lobby", Bundle));
        Assert.DoesNotContain(_world.Texts(LogCategory.Error), t => t.Contains("Found in main manifest"));
    }

    public static TheoryData<string, bool, string, string> SubPackCases() => new()
    {
        // sub-packs (name:downloaded?), main data copy?, shipped list, expected (D = data dir, P = packaged)
        { "pack1:yes", true, "", "D:Lobby^B" },
        { "pack1:yes", false, "", "D:Game^pack1^Lobby^B" },
        { "pack1:no", false, "pack1", "P:Game^pack1^Lobby^B" },
        { "pack1:no", false, "", "P:Lobby^B" },
        { "pack1:no", false, "pack10|other", "P:Game^pack1^Lobby^B" },   // a substring of a shipped name counts
        { "pack1:no,pack2:yes", false, "", "D:Game^pack2^Lobby^B" },
        { "pack1:yes,pack2:yes", false, "", "D:Game^pack1^Lobby^B" },
        { "pack1:no,pack2:yes", false, "pack1", "P:Game^pack1^Lobby^B" },
    };

    /// <summary>
    /// For "pack1:no,pack2:yes" with "pack1" shipped, pack1 has no file in the data directory, but
    /// its name occurs in SubPackArr, so its packaged path is returned before pack2's downloaded
    /// copy is considered. With nothing shipped, the same packs give pack2's copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(SubPackCases))]
    public void Sub_packs_are_visited_in_registration_order_between_the_data_and_packaged_copies(string subPacks, bool mainInData, string shipped, string expected)
    {
        foreach (var part in subPacks.Split(','))
        {
            var (name, downloaded) = (part.Split(':')[0], part.Split(':')[1] == "yes");
            // The wanted bundle stands second, so a search that looked at just the first entry of
            // a pack would fail.
            SubPack(name, "other.kb", Bundle);
            if (downloaded)
                Data($"Game^{name}^Lobby^{Bundle}");
        }
        if (mainInData)
            Data("Lobby^" + Bundle);
        AppConst.SubPackArr = shipped;
        // Drops the "D:" or "P:" mark and expands the short name: "D:Lobby^B" becomes
        // "Lobby^ui^prefabs^start.kb".
        var file = expected[2..].Replace("^B", "^" + Bundle, StringComparison.Ordinal);
        Assert.Equal(expected[0] == 'D' ? _data + file : Packaged(file), FileHelper.SearchFilePath("Lobby", Bundle));
    }

    [Fact]
    public void Sub_packs_are_not_visited_without_the_hot_starts_list()
    {
        SubPack("pack1", Bundle);
        Data($"Game^pack1^Lobby^{Bundle}");
        // The pack is listed and its file downloaded, but a null list means no pack is visited,
        // and the search ends at the packaged main copy.
        FileHelper.HotStartSubPacks = () => null;
        Assert.Equal(Packaged("Lobby^" + Bundle), FileHelper.SearchFilePath("Lobby", Bundle));
    }

    [Fact]
    public void A_visit_writes_its_trace_lines()
    {
        SubPack("pack1", Bundle);
        AppConst.SubPackArr = "pack1";
        FileHelper.SearchFilePath("Lobby", Bundle);
        var sub = _data + "Game^pack1^Lobby^" + Bundle;
        // Compares the whole error category in order, so one more error line from anywhere in the
        // search breaks this test.
        Assert.Equal(
            [
                "[DEBUG] SearchFilePath: manifest=Lobby, subpath=" + Bundle,
                "[DEBUG] Found in main manifest: " + _data + "Lobby^" + Bundle,
                "[DEBUG] Checking subpack: pack1, contains 1 bundles",
                "[DEBUG] Found in subpack pack1!",
                "[DEBUG] SearchSubFilePath returned: " + sub,
                "[DEBUG] File NOT FOUND at: " + sub,
                "[DEBUG] Using AppContentPath: " + Packaged("Game^pack1^Lobby^" + Bundle),
            ],
            _world.Texts(LogCategory.Error));
        Assert.Contains("SearchFilePath: " + Packaged("Game^pack1^Lobby^" + Bundle), _world.Texts(LogCategory.Log));
    }

    [Fact]
    public void The_sub_pack_file_name_is_formed_without_looking_at_the_disk() =>
        Assert.Equal(_data + "Game^pack^Lobby^Lobby", FileHelper.SearchSubFilePath("pack", "Lobby", "Lobby"));
}
