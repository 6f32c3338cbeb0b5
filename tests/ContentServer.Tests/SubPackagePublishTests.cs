/*
 * Checks the optional parts of a release: encrypted package archives with their download list,
 * named sub-packs with their file lists, and the review answer. The constructor writes small
 * source folders beside the fixture's build, and Publish turns them into a release with two
 * packages and one sub-pack. The results are read back with the game's parsers and extractor, and
 * the archives also with unzip and 7z, so that they do not depend on our own reader alone. The
 * last tests cover package ids and options that must be refused.
 */
using System.Security.Cryptography;
using Content.Release;
using GRELK;

namespace ContentServer.Tests;

public sealed class SubPackagePublishTests : IDisposable
{
    private readonly ReleaseFixture _fixture = new();
    private readonly string _folders;

    public SubPackagePublishTests()
    {
        // Under the fixture's root, so the fixture removes it, but outside the build folder, so
        // these files reach a release only when a request names them.
        _folders = Path.Combine(_fixture.Root, "packages");
        Write("one/p1/a.txt", "first package, first file");
        // A nested folder and a longer content, so that unpacking has to make folders and give
        // back more than a few bytes.
        Write("one/p1/deep/b.bin", new string('b', 20_000));
        // A name with a leading dot, which the archive must leave out.
        Write("one/.hidden", "left out");
        Write("two/c.txt", "second package");
        Write("extra/Lobby^ui^more.kb", "a named sub-pack file");
    }

    /// <summary>
    /// The key the game's settings hold. The publisher encrypts with it and the readers below open
    /// with it, so the two always agree within a test.
    /// </summary>
    private static string Password => BuildSettings.Current.ZipKey;

    public void Dispose() => _fixture.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folders, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The ids are given as 7 and then 3, so that a list sorted by id would differ from one in the
    /// order given. No module is included, so the request needs no signing key.
    /// </summary>
    private PublishedRelease Publish(int reviewSkip = 2) => ReleasePublisher.Publish(new ReleaseRequest
    {
        From = _fixture.From,
        Releases = _fixture.Releases,
        CdnUrl = "http://127.0.0.1:5181/",
        Packages = [new ReleasePackage(7, 1, Path.Combine(_folders, "one")), new ReleasePackage(3, 2, Path.Combine(_folders, "two"))],
        SubPacks = [new ReleaseSubPack("extra", Path.Combine(_folders, "extra"))],
        ZipPassword = Password,
        ReviewMinVersion = "1.0",
        ReviewSkip = reviewSkip,
    });

    [Fact]
    public void The_package_list_names_every_archive_with_its_type_address_and_size_in_the_order_given()
    {
        var release = Publish();
        var manager = Path.Combine(release.Folder, "manager");

        var units = PackDownloadList.Parse(File.ReadAllBytes(Path.Combine(manager, "package/Android/pack_download.xml")), out var error);

        Assert.Null(error);
        Assert.NotNull(units);
        Assert.Equal([(7, 1), (3, 2)], units.Select(u => (u.id, u.type)));
        // The address is the release's "CdnUrl" followed by the archive's path in the release
        // folder, with the package id in the file name.
        Assert.Equal("http://127.0.0.1:5181/manager/package/Android/package_7.zip", units[0].url);
        // The size listed is that of the encrypted archive to be downloaded, not of the files in
        // it.
        foreach (var unit in units)
            Assert.Equal(new FileInfo(Path.Combine(manager, $"package/Android/package_{unit.id}.zip")).Length, unit.size);
    }

    [Fact]
    public void An_archive_unpacks_with_the_game_reader_and_the_archive_key_into_its_folder_files()
    {
        var release = Publish();
        var target = Path.Combine(_fixture.Root, "unpacked");

        // Entries are named from inside the package folder: "one/p1/a.txt" comes out as
        // "p1/a.txt", without "one".
        SubPackageArchive.Extract(Path.Combine(release.Folder, "manager/package/Android/package_7.zip"), target, Password);

        Assert.Equal("first package, first file", File.ReadAllText(Path.Combine(target, "p1/a.txt")));
        Assert.Equal(20_000, new FileInfo(Path.Combine(target, "p1/deep/b.bin")).Length);
        Assert.False(File.Exists(Path.Combine(target, ".hidden")));
    }

    [UnixFact("unzip")]
    public async Task Debian_unzip_opens_an_archive_with_the_password_and_not_without()
    {
        // The run with a wrong password proves something only if the archive has a password at
        // all.
        Assert.NotEqual("", Password);
        var archive = Path.Combine(Publish().Folder, "manager/package/Android/package_7.zip");
        var target = Path.Combine(_fixture.Root, "by-unzip");

        // "-o" overwrites without asking, so unzip cannot stop at a prompt. The wrong password
        // gets a target folder of its own, so nothing it leaves there can satisfy the checks
        // below.
        var without = await Tools.RunAsync("unzip", "-P", "wrong", "-o", archive, "-d", target + "-wrong");
        var with = await Tools.RunAsync("unzip", "-P", Password, "-o", archive, "-d", target);

        Assert.NotEqual(0, without.Code);
        Assert.True(with.Code == 0, with.Output + with.Error);
        Assert.Equal("first package, first file", File.ReadAllText(Path.Combine(target, "p1/a.txt")));
        Assert.Equal(new string('b', 20_000), File.ReadAllText(Path.Combine(target, "p1/deep/b.bin")));
    }

    [UnixFact("7z")]
    public async Task Debian_7z_tests_and_extracts_an_archive_with_the_password()
    {
        var archive = Path.Combine(Publish().Folder, "manager/package/Android/package_3.zip");
        var target = Path.Combine(_fixture.Root, "by-7z");

        // 7z takes the values of "-p" and "-o" joined to the switch, without a space, unlike
        // unzip. "t" only checks the archive, "x" unpacks it with its folders, and "-y" answers
        // any question with yes.
        var test = await Tools.RunAsync("7z", "t", "-p" + Password, archive);
        var extract = await Tools.RunAsync("7z", "x", "-y", "-p" + Password, "-o" + target, archive);
        var wrong = await Tools.RunAsync("7z", "t", "-pwrong", archive);

        Assert.True(test.Code == 0, test.Output + test.Error);
        Assert.True(extract.Code == 0, extract.Output + extract.Error);
        Assert.NotEqual(0, wrong.Code);
        Assert.Equal("second package", File.ReadAllText(Path.Combine(target, "c.txt")));
    }

    [Fact]
    public void Named_sub_packs_are_folders_with_their_file_lists_from_the_content_build_and_from_folders()
    {
        var release = Publish();
        var game = Path.Combine(release.Folder, "manager/Game");

        // "pack1" comes from the build's files that start with "Game^pack1^", and "extra" from the
        // folder given in SubPacks; both must end up in the same form.
        Assert.Equal(["extra", "pack1"], Directory.GetDirectories(game).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var pack in new[] { "extra", "pack1" })
        {
            var lines = File.ReadAllLines(Path.Combine(game, pack, "files.txt"));
            // An empty list would let the loop below pass without checking anything.
            Assert.NotEmpty(lines);
            foreach (var line in lines)
            {
                var file = FileExt.Parse(line)!;
                var bytes = File.ReadAllBytes(Path.Combine(game, pack, file.name));
                Assert.Equal((Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length), (file.md5, file.fileSize));
            }
        }
        // Inside its pack folder a file loses the front of its name:
        // "Game^pack1^Lobby^ui^extra.kb" is listed as "Lobby^ui^extra.kb".
        Assert.Contains("Lobby^ui^extra.kb|", File.ReadAllText(Path.Combine(game, "pack1/files.txt")), StringComparison.Ordinal);
        Assert.Equal("a named sub-pack file", File.ReadAllText(Path.Combine(game, "extra/Lobby^ui^more.kb")));
    }

    /// <summary>
    /// The skip must come through unchanged. With 2, the answer of this first release is (1001,
    /// "1.0", 2).
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void The_review_answer_carries_the_release_version_the_minimum_application_version_and_the_skip(int skip, int expected)
    {
        var release = Publish(skip);

        var answer = ReviewVersionRequest.Parse(File.ReadAllText(Path.Combine(release.Folder, "manager/review.json")));

        Assert.Equal((release.ResVer, "1.0", expected), answer);
    }

    [Fact]
    public void Two_packages_with_one_id_stop_the_publish_and_leave_no_release()
    {
        // Type and folder differ, so the shared id is the only clash. Both archives would be named
        // "package_1.zip".
        var request = new ReleaseRequest
        {
            From = _fixture.From,
            Releases = _fixture.Releases,
            Packages = [new ReleasePackage(1, 1, Path.Combine(_folders, "one")), new ReleasePackage(1, 2, Path.Combine(_folders, "two"))],
        };

        var error = Assert.Throws<ReleaseException>(() => ReleasePublisher.Publish(request));

        Assert.Contains("id 1", error.Message, StringComparison.Ordinal);
        Assert.Empty(_fixture.ReleaseFolderNames());
    }

    /// <summary>
    /// The id must be a number above 0, the type 1 or 2, and the folder may not be empty:
    /// "12:2=some/dir" passes, while "0:1=dir", "1:3=dir" and "1:1=" do not.
    /// </summary>
    [Theory]
    [InlineData("1:1=dir", true)]
    [InlineData("12:2=some/dir", true)]
    [InlineData("0:1=dir", false)]
    [InlineData("-1:1=dir", false)]
    [InlineData("1:3=dir", false)]
    [InlineData("1:1=", false)]
    [InlineData("1=dir", false)]
    [InlineData("a:1=dir", false)]
    public void A_package_option_is_id_colon_type_equals_folder(string argument, bool valid)
    {
        Assert.Equal(valid, ReleasePackage.Parse(argument) is not null);
        var output = new StringWriter();
        var error = new StringWriter();
        // For a valid option only the parsing is checked, since its folder does not exist and
        // there is nothing to publish from it.
        if (valid)
            return;
        // A bad option is a command line error, so the exit code is 2 and the command stops before
        // it makes a release.
        Assert.Equal(2, PublishCommand.Run(["--from", _fixture.From, "--releases", _fixture.Releases, "--package", argument], output, error));
        Assert.Contains("--package takes ID:TYPE=FOLDER", error.ToString(), StringComparison.Ordinal);
        Assert.Empty(_fixture.ReleaseFolderNames());
    }
}
