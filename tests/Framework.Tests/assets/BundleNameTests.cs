/*
 * Pins the rules by which FileHelper.CheckBundleName maps an asset path to a bundle name. A path
 * containing a registered big-bundle fragment collapses to that fragment; otherwise folder rules
 * decide whether the last segment is dropped. The name is lower-cased, gets its extension and has
 * its slashes turned into "^". The fragments sit in the static list m_bigBundles, which a new
 * CoreTestWorld empties.
 */
using Engine.Logging;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.assets;

public sealed class BundleNameTests
{
    private readonly CoreTestWorld _world = new();

    /// <summary>
    /// Field initialisers run before this body, so the new world has already emptied the static
    /// list when the fragment is added. The other order would lose it.
    /// </summary>
    public BundleNameTests() => FileHelper.AddBigBundleName("UI/Materials");

    /// <summary>
    /// The extension is added just when ".kb" occurs nowhere in the name: "textures^atlas.kbd^x"
    /// already contains it and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("UI/Prefabs/Start/FirstRes/UIInit", "ui^prefabs^start^firstres.kb")]
    [InlineData("UI/Prefabs/VersionUpdate/VersionUpdatePanel", "ui^prefabs^versionupdate.kb")]
    [InlineData("UI/Prefabs/LoginPanel", "ui^prefabs^loginpanel.kb")]
    [InlineData("UI/Materials/Common/Glow", "ui^materials.kb")]
    [InlineData("Sound/UI/click", "sound^ui.kb")]
    [InlineData("Sound/Scene/bgm", "sound^scene^bgm.kb")]
    [InlineData("Data/Config/item.bytes", "data^config.kb")]
    [InlineData("UI/Font/Main", "ui^font.kb")]
    [InlineData("UI/Atlas/English/Common", "ui^atlas^english^common.kb")]
    [InlineData("shaders", "shaders.kb")]
    [InlineData("Scenes/Login", "scenes^login.kb")]
    [InlineData("ui^prefabs^start^firstres.kb", "ui^prefabs^start^firstres.kb")]
    // Big bundles match case-sensitively, before lower-casing.
    [InlineData("ui/materials/x", "ui^materials^x.kb")]
    [InlineData("Effects/UI/Materials/Spark", "ui^materials.kb")]
    // Every "/" + last segment goes, not only the trailing one.
    [InlineData("UI/Prefabs/c/bc/b", "ui^prefabs^cc.kb")]
    [InlineData("UI/Prefabs/Board/Pieces/Piece", "ui^prefabs^boards.kb")]      // "/Piece" also goes from "/Pieces"
    [InlineData("UI/Prefabs/Boards/Board4x4", "ui^prefabs^boards.kb")]
    // Scene sounds keep a bundle each; any other folder under "sound/" shares one.
    [InlineData("SOUND/SCENE/Rain", "sound^scene^rain.kb")]
    [InlineData("Sound/Puzzle/Board/join", "sound^puzzle^board.kb")]
    [InlineData("Sound/click", "sound^click.kb")]
    [InlineData("Lua/Logic/main.lua", "lua^logic.kb")]
    [InlineData("UI/Config/Panels/Main", "ui^config.kb")]
    [InlineData("Textures/atlas.kbd/x", "textures^atlas.kbd^x")]
    [InlineData("Pictures/01-lake-pier.jpg", "pictures^01-lake-pier.jpg.kb")]
    public void An_asset_path_becomes_its_bundle_name(string path, string bundle) =>
        Assert.Equal(bundle, FileHelper.CheckBundleName(path));

    [Fact]
    public void A_name_that_gets_its_extension_writes_the_debug_line()
    {
        FileHelper.CheckBundleName("Scenes/Login");
        FileHelper.CheckBundleName("scenes^login.kb");
        // Exactly one line is expected, from the first call. It shows slashes because the
        // extension is added before they become "^".
        Assert.Equal(["GenBundlePath,before:scenes/login,  after:scenes/login.kb"], _world.Texts(LogCategory.Log).Where(t => t.StartsWith("GenBundlePath", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_registered_fragment_wins_and_a_fragment_is_registered_once()
    {
        FileHelper.AddBigBundleName("UI/Prefabs/Shared");
        FileHelper.AddBigBundleName("UI/Prefabs");
        FileHelper.AddBigBundleName("UI/Prefabs/Shared");
        Assert.Equal(["UI/Materials", "UI/Prefabs/Shared", "UI/Prefabs"], FileHelper.m_bigBundles);
        // The path contains both "UI/Prefabs/Shared" and "UI/Prefabs"; the longer one wins because
        // it was registered earlier, not because it is longer.
        Assert.Equal("ui^prefabs^shared.kb", FileHelper.CheckBundleName("UI/Prefabs/Shared/Button"));
        Assert.Equal("ui^prefabs.kb", FileHelper.CheckBundleName("UI/Prefabs/Other/Button"));
        Assert.Equal("UI/Prefabs", FileHelper.CheckInBigBundles("Old/UI/Prefabs/x"));
        // Without a match the path comes back unchanged.
        Assert.Equal("Old/ui/prefabs/x", FileHelper.CheckInBigBundles("Old/ui/prefabs/x"));
    }

    [Fact]
    public void A_fresh_framework_world_starts_with_no_big_bundles()
    {
        // The constructor had registered "UI/Materials"; creating another world removes it, so the
        // path keeps its last segment.
        _ = new CoreTestWorld();
        Assert.Empty(FileHelper.m_bigBundles);
        Assert.Equal("ui^materials^common.kb", FileHelper.CheckBundleName("UI/Materials/Common"));
    }
}
