/*
 * Tests how a bundle location is turned into a file path. A plain path, a file address and a jar
 * address into a package must all lead to the same file. Each test gets a temporary folder whose
 * StreamingAssets subfolder is set as the world's packaged content, and SavePackaged writes a
 * small bundle there.
 */
using Engine.Bundles;
using Engine.Platform;

namespace Engine.Tests.Bundles;

public sealed class BundleLocationTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("bundle-location-");
    private readonly World _world;

    /// <summary>
    /// The packaged path has to be set in the options when the world is created; the folder itself
    /// appears only once SavePackaged runs.
    /// </summary>
    public BundleLocationTests() =>
        _world = new World(new WorldOptions { Platform = new PlatformSettings { PackagedContentPath = Path.Combine(_folder.FullName, "StreamingAssets") } });

    public void Dispose()
    {
        foreach (var b in _world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        _folder.Delete(recursive: true);
    }

    private string SavePackaged(string name)
    {
        var path = Path.Combine(_folder.FullName, "StreamingAssets", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new BundleWriter().AddText("Data/a.txt", "a").Save(path);
        return path;
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file")]
    [InlineData("jar")]
    public void A_bundle_opens_from_a_plain_path_a_file_address_and_the_packaged_form(string form)
    {
        var path = SavePackaged("Lobby^data.kb");
        // No Puzzle.apk exists on disk. The part after "!/assets/" is looked up in the packaged
        // content folder instead.
        var location = form switch
        {
            "plain" => path,
            "file" => "file://" + path,
            _ => "jar:file://" + _folder.FullName + "/Puzzle.apk!/assets/Lobby^data.kb",
        };

        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(_world.Bundles.FileOf(location)));
        Assert.NotNull(_world.Bundles.Open(location));
    }

    [Fact]
    public void A_packaged_address_that_climbs_out_of_the_packaged_content_opens_as_none()
    {
        SavePackaged("Lobby^data.kb");

        // The two ".." steps would leave the packaged folder, so the address resolves to an empty
        // path and not to a file outside.
        Assert.Equal("", _world.Bundles.FileOf("jar:file:///app.apk!/assets/../../Lobby^data.kb"));
        Assert.Null(_world.Bundles.Open("jar:file:///app.apk!/assets/../../Lobby^data.kb"));
    }

    [Fact]
    public void With_work_finished_each_frame_an_asynchronous_open_is_done_after_exactly_one_frame()
    {
        var path = SavePackaged("Lobby^data.kb");
        // Makes the step wait for background work, so the test needs no WaitForBackground and one
        // frame is enough, even one of zero length.
        _world.Bundles.FinishWorkEachFrame = true;

        var opening = _world.Bundles.OpenAsync("file://" + path);
        Assert.False(opening.IsDone);
        _world.Step(0f);

        Assert.True(opening.IsDone);
        Assert.NotNull(opening.Bundle);
    }
}
