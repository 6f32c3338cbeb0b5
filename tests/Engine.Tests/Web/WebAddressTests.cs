/*
 * Checks how addresses become local file reads: `jar:file:` forms map the part after "!/assets/"
 * into the packaged content folder, while `file:` forms name a path directly. The constructor
 * builds the same small tree for each test, with a packaged file, a loose file and one file just
 * outside the packaged folder. No server is involved, but requests still finish only while the
 * pump steps the world.
 */
using Engine.Tests.Preferences;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebAddressTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly string _packaged;
    private readonly string _loose;

    public WebAddressTests()
    {
        _packaged = _folder.File("StreamingAssets");
        Directory.CreateDirectory(Path.Combine(_packaged, "sub"));
        File.WriteAllText(Path.Combine(_packaged, "sub", "x.txt"), "packaged");
        // The spaces in the folder and file name matter: they are what differs between a literal
        // and an escaped address.
        _loose = _folder.File("a folder/loose file.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(_loose)!);
        File.WriteAllBytes(_loose, new byte[300_000]);
        // Lies right beside the packaged folder, so the climbing addresses below point at a file
        // that exists and their refusal is not a mere "not found".
        File.WriteAllText(_folder.File("outside.txt"), "outside");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The archive named before the "!" plays no part in the lookup; "anything" works as well. The
    /// last row leaves out the slash after the "!".
    /// </summary>
    public static TheoryData<string, string> PackagedForms => new()
    {
        { "jar:file:///data/app/base.apk!/assets/sub/x.txt", "packaged" },
        { "jar:file://anything!/assets/sub/x.txt", "packaged" },
        { "jar:file:///data/app/base.apk!assets/sub/x.txt", "packaged" },
    };

    [Theory]
    [MemberData(nameof(PackagedForms))]
    public void Packaged_content_addresses_read_from_the_packaged_folder(string address, string expected)
    {
        var world = PackagedWorld();
        var request = world.Web.Get(address, 5);
        FramePump.Until(world, () => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(expected, request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void The_packaged_folder_comes_from_the_platform_by_default()
    {
        // Only the platform's path is set, not the one in `WebSettings`, so the service has to
        // fall back to it.
        var world = new World(new WorldOptions { Platform = new Engine.Platform.PlatformSettings { PackagedContentPath = _packaged } });
        var request = world.Web.Fetch("jar:file:///game.apk!/assets/sub/x.txt");
        FramePump.Until(world, () => request.IsDone);
        Assert.Equal("packaged", request.Text);
    }

    /// <summary>
    /// The second row goes into "sub", back to the packaged folder and then one level above it, so
    /// looking only at the start of the path would miss it.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///app.apk!/assets/../outside.txt")]
    [InlineData("jar:file:///app.apk!/assets/sub/../../outside.txt")]
    public void A_packaged_address_cannot_climb_out_of_the_packaged_folder(string address)
    {
        var world = PackagedWorld();
        var request = world.Web.Get(address);
        FramePump.Until(world, () => request.IsDone);
        Assert.Contains("leaves the packaged content", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("file:///")]
    [InlineData("file:////")]
    [InlineData("file://localhost/")]
    public void File_addresses_read_local_files_whatever_the_slashes(string prefix)
    {
        var world = new World();
        var request = world.Web.Get(prefix + _loose.Replace('\\', '/').TrimStart('/'));
        FramePump.Until(world, () => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(300_000, request.Bytes.Length);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void An_escaped_file_address_is_decoded_when_the_literal_path_is_not_there()
    {
        var world = new World();
        // `AbsoluteUri` writes the spaces as "%20". No file has that literal name, so the read
        // succeeds only after decoding.
        var request = world.Web.Get(new Uri(_loose).AbsoluteUri);
        FramePump.Until(world, () => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(300_000, request.Bytes.Length);
    }

    [Fact]
    public void A_missing_file_is_error_text()
    {
        var world = new World();
        var request = world.Web.Get("file://" + _folder.File("nothing-here.bin").Replace('\\', '/'));
        FramePump.Until(world, () => request.IsDone);
        Assert.Contains("not found", request.Error);
        // No HTTP exchange took place, so there is no status to report and the error text alone
        // marks the failure.
        Assert.Equal(0, request.StatusCode);
    }

    private World PackagedWorld() => new(new WorldOptions { Web = new WebSettings { PackagedContentPath = _packaged } });
}
