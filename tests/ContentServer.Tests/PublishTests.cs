/*
 * Checks what a publish writes and what it refuses, by publishing the small build of
 * ReleaseFixture and reading the result back from disk. Manifests, signatures and version
 * descriptions are read with the game's own parsers, so writer and reader are held to one format.
 * Failure tests look at the names in the releases folder afterwards, since a refused or broken
 * publish must leave nothing there. The last test goes through the command line and checks its
 * exit codes and messages.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Content.Release;
using Engine.Code;
using GRELK;

namespace ContentServer.Tests;

public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with no
    /// releases and its first publish gets 1001.
    /// </summary>
    private readonly ReleaseFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Each_publish_takes_the_next_resource_version_and_writes_its_address()
    {
        var first = _fixture.Publish();
        // "{resVer}" in the address is replaced by the number this publish takes, so the
        // description of 1002 holds ".../releases/1002/". The first release's address has no
        // placeholder and is written as given.
        var second = ReleasePublisher.Publish(_fixture.Request(cdnUrl: "https://cdn.example/releases/{resVer}"));

        Assert.Equal((1001, 1002), (first.ResVer, second.ResVer));
        Assert.Equal(["1001", "1002"], _fixture.ReleaseFolderNames());
        var description = ReleaseFolders.ReadDescription(second.Folder)!;
        Assert.Equal(1002, description.resVer);
        Assert.Equal("https://cdn.example/releases/1002/", description.CdnUrl);
        Assert.Equal("http://127.0.0.1:5181/", ReleaseFolders.ReadDescription(first.Folder)!.CdnUrl);
        Assert.Equal(1002, ReleaseFolders.Newest(_fixture.Releases)?.ResVer);
        // The sequence comparison fixes the order of the properties as well as their names.
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(second.Folder, "version.json")));
        Assert.Equal(["resVer", "ip1", "ip2", "port", "backstage", "customer", "isShow", "isShowks", "CdnUrl"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_hot_start_manifest_lists_every_file_at_its_server_path_with_its_md5_and_size()
    {
        var release = _fixture.Publish();
        var manifest = HotStartManifest.Parse(File.ReadAllText(Path.Combine(release.Folder, "files.txt")));

        Assert.Empty(manifest.Errors);
        // Every packed file, the module and its signature.
        Assert.Equal(ReleaseFixture.PackedFiles.Length + 2, manifest.Entries.Count);
        // The two packed files that start with "Game^pack1^" form the section "pack1" and are
        // found under keys such as "pack1|Lobby^ui^extra.kb"; the others have an empty section.
        Assert.Equal(["", "pack1"], manifest.Entries.Select(e => e.Section).Distinct().Order(StringComparer.Ordinal));
        Assert.NotNull(manifest.Find("pack1|Lobby^ui^extra.kb"));
        Assert.NotNull(manifest.Find("Lobby^plugin^plugin_4.bytes.sig"));
        foreach (var entry in manifest.Entries)
        {
            // The key is not the path: "Lobby^plugin^plugin_4.bytes" is served at
            // "Lobby/plugin/plugin_4.bytes". Stamp and size are compared with the bytes found
            // there, so the scrambled module counts, not the file it came from.
            var served = Path.Combine(release.Folder, ServerLayout.ServerPath(entry.Key));
            Assert.True(File.Exists(served), $"{entry.Key} is not served at {ServerLayout.ServerPath(entry.Key)}");
            var bytes = File.ReadAllBytes(served);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.Stamp);
            Assert.Equal(bytes.Length, entry.Size);
        }
    }

    [Fact]
    public void The_packaged_manifest_of_the_build_is_not_published_the_release_writes_its_own()
    {
        // The stamp "packaged" works as a marker: it cannot be part of a hexadecimal MD5, so
        // finding it in the result would mean that this line was carried over.
        File.WriteAllText(Path.Combine(_fixture.From, "StreamingAssets", "files.txt"), "Lobby^Lobby|packaged|700\n");

        var release = _fixture.Publish();

        var text = File.ReadAllText(Path.Combine(release.Folder, "files.txt"));
        Assert.DoesNotContain("packaged", text);
        Assert.DoesNotContain(HotStartManifest.Parse(text).Entries, e => e.Key == "files.txt");
        Assert.Contains(HotStartManifest.Parse(text).Entries, e => e.Key == "Lobby^Lobby");
    }

    [Fact]
    public void The_version_manager_manifest_lists_the_same_files_under_their_flat_names()
    {
        var release = _fixture.Publish();
        var manager = Path.Combine(release.Folder, "manager");
        var lines = File.ReadAllLines(Path.Combine(manager, "files.txt"));

        Assert.Equal(ReleaseFixture.PackedFiles.Length + 2, lines.Length);
        // In this layout a sub-pack file keeps its whole flat name, with "Game^pack1^" in front
        // and the carets in place, where the hot start manifest has a section and a key.
        Assert.Contains(lines, l => l.StartsWith("Game^pack1^Lobby^ui^extra.kb|", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // Deciphering hands plain lines back unchanged; the fields are name, second name, stamp, size.
            var fields = AssetCipher.DecryptDes(line, "Qt4Rv9nD", Convert.FromHexString("1234567890ABCDEF")).Split('|');
            Assert.Equal(4, fields.Length);
            // The first field is also the file's name in the manager folder, so each line leads
            // straight to the bytes it describes.
            var bytes = File.ReadAllBytes(Path.Combine(manager, fields[0]));
            Assert.Equal(fields[0], fields[1]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), fields[2]);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[3]);
        }
    }

    [Fact]
    public void Modules_are_served_scrambled_with_a_signature_over_the_served_bytes()
    {
        var release = _fixture.Publish();
        var module = File.ReadAllBytes(Path.Combine(release.Folder, "Lobby/plugin/plugin_4.bytes"));
        var signature = File.ReadAllBytes(Path.Combine(release.Folder, "Lobby/plugin/plugin_4.bytes.sig"));

        // The expected signature covers the scrambled bytes, so a publish has to scramble first
        // and sign afterwards.
        Assert.Equal(AssetCipher.Scramble(_fixture.ModuleBytes, ReleaseFixture.ScramblerKey), module);
        Assert.True(ModuleSignature.Verify(module, signature, _fixture.PublicKeyPem));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(ModuleSignature.Verify(module, signature, other.ExportSubjectPublicKeyInfoPem()));
        // The first, middle and last byte show that the signature covers the module from end to
        // end. Each turn changes a fresh copy, so exactly one bit differs from the signed bytes.
        foreach (var at in new[] { 0, module.Length / 2, module.Length - 1 })
        {
            var flipped = (byte[])module.Clone();
            flipped[at] ^= 0x01;
            Assert.False(ModuleSignature.Verify(flipped, signature, _fixture.PublicKeyPem), $"a flipped byte at {at} still verifies");
        }
    }

    [Fact]
    public void The_development_signing_key_matches_the_public_key_of_the_game_build_settings()
    {
        // Both settings files are read from the test's output folder. Changing only one half of
        // the key pair makes this test fail.
        var settings = PublishSettings.Load(Path.Combine(AppContext.BaseDirectory, PublishSettings.FileName));
        var game = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        byte[] data = [5, 6, 7];

        Assert.True(ModuleSignature.Verify(data, ModuleSignature.Sign(data, settings.CodeSigningPrivateKey), game.CodeSigningPublicKey));
    }

    /// <summary>
    /// The cases fall into three groups: names that point out of the release folder, names with
    /// characters that a path or a line of the manifest cannot hold ("|" parts fields and a line
    /// break parts entries), and names that clash with a file the release writes itself, such as
    /// "version.json" or the packed "Lobby^ui^font.kb".
    /// </summary>
    [Theory]
    [InlineData("../evil.bytes")]
    [InlineData("/etc/evil.bytes")]
    [InlineData("C:evil.bytes")]
    [InlineData("Lobby^plugin^..")]
    [InlineData("a/../../evil")]
    [InlineData("evil\0.bytes")]
    [InlineData("line|break")]
    [InlineData("line\nbreak")]
    [InlineData("version.json")]
    [InlineData("files.txt")]
    [InlineData("pictures/01-lake.jpg")]
    [InlineData("manager/files.txt")]
    [InlineData("Lobby^ui^font.kb")]
    public void A_file_name_that_leaves_the_folder_or_takes_another_files_place_is_refused(string key)
    {
        var error = Assert.Throws<ReleaseException>(() => ReleasePublisher.Publish(_fixture.Request(moduleKey: key)));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.Empty(_fixture.ReleaseFolderNames());
    }

    /// <summary>
    /// A publish of this build writes 25 files, the version file last, so each of these numbers
    /// stops it before the release is complete.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(17)]
    [InlineData(20)]
    public void A_publish_that_fails_midway_leaves_no_half_release(int failAtFile)
    {
        _fixture.Publish();
        var written = 0;
        var request = _fixture.Request(fileWritten: _ =>
        {
            // The exception comes out of the publisher's own progress callback, in the middle of
            // its work, and must reach the caller as a ReleaseException.
            if (++written == failAtFile)
                throw new IOException("disk full");
        });

        Assert.Throws<ReleaseException>(() => ReleasePublisher.Publish(request));

        Assert.Equal(["1001"], _fixture.ReleaseFolderNames());
        // The failed try uses up no number: the next publish gets 1002, not 1003.
        Assert.Equal(1002, _fixture.Publish().ResVer);
    }

    [Fact]
    public void The_last_file_of_a_publish_is_the_version_file()
    {
        var written = new List<string>();
        ReleasePublisher.Publish(_fixture.Request(fileWritten: written.Add));

        // Eight files twice (both layouts), the picture, the two manifests, the review answer, the
        // package list, the sub-pack's two files with their list, and the version file.
        Assert.Equal(25, written.Count);
        // The sum above is 16 + 1 + 2 + 1 + 1 + 3 + 1. The version file must come last because a
        // folder without it does not count as a release, so an interrupted publish is never taken
        // for a finished one.
        Assert.Equal("version.json", written[^1]);
    }

    [Fact]
    public void Only_complete_releases_named_by_their_version_count_as_releases()
    {
        var complete = _fixture.Publish();
        // Each folder lacks one condition: the first two hold a version file under a name that is
        // not a version, and "1003" has a fitting name but, with -1, gets no version file.
        foreach (var (name, resVer) in new[] { (".publishing-abc", 5000), ("notes", 6000), ("1003", -1) })
        {
            var folder = Path.Combine(_fixture.Releases, name);
            Directory.CreateDirectory(folder);
            if (resVer > 0)
                File.WriteAllText(Path.Combine(folder, "version.json"), $$"""{ "resVer": {{resVer}} }""");
        }

        Assert.Equal((complete.Folder, 1001), ReleaseFolders.Newest(_fixture.Releases));
        // The next number follows the newest complete release, so it is 1002 and not 5001, 6001 or
        // 1004.
        Assert.Equal(1002, _fixture.Publish().ResVer);
        Assert.Null(ReleaseFolders.Newest(Path.Combine(_fixture.Root, "none")));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("")]
    public void A_signing_key_that_cannot_sign_stops_the_publish(string pem)
    {
        // Serves as a source of valid values, so that the signing key is what makes the publish
        // fail.
        var request = _fixture.Request();
        Assert.Throws<ReleaseException>(() => ReleasePublisher.Publish(new ReleaseRequest
        {
            From = request.From,
            Releases = request.Releases,
            Modules = request.Modules,
            ScramblerKey = request.ScramblerKey,
            SigningKeyPem = pem,
        }));
        Assert.Empty(_fixture.ReleaseFolderNames());
    }

    [Fact]
    public void The_command_publishes_and_reports_bad_command_lines()
    {
        // Both writers gather the text of all the runs below.
        var output = new StringWriter();
        var error = new StringWriter();
        var keyFile = Path.Combine(_fixture.Root, "key.pem");
        File.WriteAllText(keyFile, _fixture.PrivateKeyPem);

        // Exit code 2 stands for a command line that cannot be used, here one without "--from"; 1
        // for a publish that fails, as with a missing build folder or key file; 0 for success.
        Assert.Equal(2, PublishCommand.Run(["--releases", _fixture.Releases], output, error));
        Assert.Contains("--from", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, PublishCommand.Run(["--from", Path.Combine(_fixture.Root, "nothing"), "--releases", _fixture.Releases], output, error));
        Assert.Equal(1, PublishCommand.Run(["--from", _fixture.From, "--releases", _fixture.Releases, "--module", _fixture.ModuleFile, "--signing-key", keyFile + ".missing"], output, error));
        Assert.Empty(_fixture.ReleaseFolderNames());

        var code = PublishCommand.Run(["--from", _fixture.From, "--releases", _fixture.Releases, "--module", ReleaseFixture.ModuleKey + "=" + _fixture.ModuleFile, "--signing-key", keyFile], output, error);

        Assert.Equal(0, code);
        Assert.Contains("published release 1001", output.ToString(), StringComparison.Ordinal);
        // A key other than the game's is published, with a warning that this game refuses it.
        Assert.Contains("warning", error.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_fixture.Releases, "1001", "Lobby/plugin/plugin_4.bytes.sig")));
    }
}
