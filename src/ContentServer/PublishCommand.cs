/*
 * Parses the words after "publish", settles the key that signs code modules, and hands everything
 * to ReleasePublisher as one ReleaseRequest. Run does its work in that order, so a command line it
 * refuses with 2 has published nothing. The signing key is read and compared with the game's
 * public key only when modules are given. Failures while making the release travel as
 * ReleaseException to a single catch in Run, which prints one line and returns 1.
 */
using System.Security.Cryptography;
using Content.Release;
using Engine.Code;
using GRELK;

namespace ContentServer;

/// <summary>
/// "publish": builds the next release folder from a content build (see <see cref="ReleasePublisher"/>).
/// Exit code 0 when published, 1 when the release could not be made, 2 for a bad command line.
/// </summary>
public static class PublishCommand
{
    /// <summary>
    /// The text is not an interpolated string, so {resVer} is printed literally. The defaults named
    /// here are written by hand and must be kept in step with those set at the top of Run.
    /// </summary>
    public const string Usage = """
        Usage: ContentServer publish --from DIR --releases DIR [options]

          --from DIR          the content build's output (the folder that holds StreamingAssets/,
                              e.g. src/App/bin/Debug/net10.0 or the --out folder of ContentBuild)
          --releases DIR      the folder of releases; the new one is DIR/<resVer>, resVer being the
                              newest release's + 1 (the first is 1001)
          --cdn-url URL       the address the new release folder is served at, written as "CdnUrl"
                              in version.json; {resVer} in it becomes the new version
                              (default http://127.0.0.1:5181/)
          --module FILE       a code module (a plain assembly) to scramble, sign and publish under
                              its file name as key; KEY=FILE gives the key, e.g.
                              "Lobby^plugin^plugin_4.bytes=src/Launcher/bin/Debug/net10.0/Launcher.dll";
                              may be repeated
          --signing-key PEM   the P-256 private key (PEM file) that signs the modules, instead of the
                              one in the settings
          --settings FILE     the publishing settings (default publish-settings.json beside this program)
          --pictures DIR      the catalogue pictures to publish under pictures/ (default
                              content/pictures of --from, when it exists)
          --package ID:TYPE=FOLDER
                              a numbered sub-package: the files of FOLDER packed into
                              manager/package/Android/package_ID.zip (password: the build settings'
                              ZipKey) and listed in manager/package/Android/pack_download.xml;
                              TYPE 1 is fetched before the game starts, 2 in the background;
                              may be repeated (listed in the order given)
          --sub-pack NAME=FOLDER
                              a named sub-pack: the files of FOLDER under manager/Game/NAME/ with
                              their list manager/Game/NAME/files.txt; may be repeated (the content
                              build's own Game^NAME^... files are published this way too)
          --review-min-version VER
                              the only application version the review answer (manager/review.json)
                              lets update its resources (default 1.0)
          --review-skip       the review answer tells the game to skip the resource update
          --help              show this help and exit

        """;

    /// <summary>
    /// Output receives the help text and the final summary, while error receives refusals and the
    /// key warning, so a caller can tell them apart or capture both.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? from = null, releases = null, signingKey = null, pictures = null;
        // The default is looked for beside the program, not in the current directory. The file is
        // loaded only when there are modules to sign and no --signing-key.
        var settingsFile = Path.Combine(AppContext.BaseDirectory, PublishSettings.FileName);
        var cdnUrl = ReleaseLayout.DefaultCdnUrl;
        var modules = new List<ReleaseModule>();
        var packages = new List<ReleasePackage>();
        var subPacks = new List<ReleaseSubPack>();
        var reviewMin = new Engine.Platform.PlatformSettings().Version;
        // The request carries a number rather than a flag: 2 unless --review-skip is given, which
        // makes it 1.
        var reviewSkip = 2;
        for (var i = 0; i < args.Count; i++)
        {
            // Worked out before a case moves i on, this tells whether a word follows the option.
            // An option that needs a value and stands last matches no case and reaches the default
            // one, which calls it incomplete.
            var hasValue = i + 1 < args.Count;
            switch (args[i])
            {
                case "--help" or "-h":
                    output.Write(Usage);
                    return 0;
                case "--from" when hasValue:
                    from = args[++i];
                    break;
                case "--releases" when hasValue:
                    releases = args[++i];
                    break;
                case "--cdn-url" when hasValue:
                    cdnUrl = args[++i];
                    break;
                case "--module" when hasValue:
                    // Modules, packages and sub-packs add up in the order given, whereas repeating
                    // a single-valued option such as --from keeps only the last value.
                    modules.Add(ReleaseModule.Parse(args[++i]));
                    break;
                case "--signing-key" when hasValue:
                    signingKey = args[++i];
                    break;
                case "--settings" when hasValue:
                    settingsFile = args[++i];
                    break;
                case "--pictures" when hasValue:
                    pictures = args[++i];
                    break;
                case "--package" when hasValue:
                    // The increment happens inside the condition, so args[i] in the message below
                    // is already the refused value: for "--package 0:1=x" it shows "0:1=x", not
                    // "--package".
                    if (ReleasePackage.Parse(args[++i]) is not { } package)
                    {
                        error.WriteLine($"ContentServer publish: --package takes ID:TYPE=FOLDER (ID above 0, TYPE 1 or 2), not '{args[i]}'.");
                        return 2;
                    }
                    packages.Add(package);
                    break;
                case "--sub-pack" when hasValue:
                    if (ReleaseSubPack.Parse(args[++i]) is not { } subPack)
                    {
                        error.WriteLine($"ContentServer publish: --sub-pack takes NAME=FOLDER, not '{args[i]}'.");
                        return 2;
                    }
                    subPacks.Add(subPack);
                    break;
                case "--review-min-version" when hasValue:
                    reviewMin = args[++i];
                    break;
                // This option takes no value and does not move i on, so the word after it is read
                // as an option of its own.
                case "--review-skip":
                    reviewSkip = 1;
                    break;
                default:
                    error.WriteLine($"ContentServer publish: unknown or incomplete option '{args[i]}'. Try publish --help.");
                    return 2;
            }
        }
        // Checked after the loop because the options may come in any order. A blank value counts
        // as missing, and --help has returned before this point, so it needs neither folder.
        if (string.IsNullOrWhiteSpace(from) || string.IsNullOrWhiteSpace(releases))
        {
            error.WriteLine("ContentServer publish: --from DIR and --releases DIR are required. Try publish --help.");
            return 2;
        }

        try
        {
            // Read even without modules, because the request below takes its scrambler key and zip
            // password from these settings.
            var build = BuildSettings.Current;
            var privateKey = "";
            // Without modules the key stays an empty string, and neither a key file nor the
            // publishing settings are touched; a release of content alone needs no signing key.
            if (modules.Count > 0)
            {
                // A key file named on the command line wins, and the settings file is then not
                // loaded at all.
                privateKey = signingKey is not null ? ReadKeyFile(signingKey) : PublishSettings.Load(settingsFile).CodeSigningPrivateKey;
                // The scrambler key comes from the build settings, so modules cannot go on without
                // them; throwing here leads to exit code 1 before the publisher is called.
                if (build.LoadError is not null)
                    throw new ReleaseException($"The build settings could not be read ({build.LoadError}); the modules cannot be scrambled.");
                // A mismatch only warns: the release is still made and the exit code can still be
                // 0, so a script has to read the error output to notice it.
                if (!MatchesGamePublicKey(privateKey, build.CodeSigningPublicKey))
                    error.WriteLine("ContentServer publish: warning: the signing key is not the one whose public key the game's build settings carry; this game refuses these modules.");
            }
            var release = ReleasePublisher.Publish(new ReleaseRequest
            {
                From = from,
                Releases = releases,
                CdnUrl = cdnUrl,
                Pictures = pictures,
                Modules = modules,
                ScramblerKey = build.EncryptKey,
                SigningKeyPem = privateKey,
                Packages = packages,
                SubPacks = subPacks,
                ZipPassword = build.ZipKey,
                ReviewMinVersion = reviewMin,
                ReviewSkip = reviewSkip,
            });
            // The byte count adds up the sizes of the files listed in the release; the picture
            // count is a figure of its own, reported by the publisher.
            output.WriteLine($"published release {release.ResVer} in {release.Folder}: {release.Files.Count} files, "
                + $"{release.Files.Sum(f => f.Size)} bytes, {release.Pictures} pictures");
            return 0;
        }
        catch (ReleaseException e)
        {
            error.WriteLine($"ContentServer publish: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Turns a missing or unreadable file into a ReleaseException, the one type Run catches, so the
    /// user gets a one-line message and exit code 1. The first exception is kept as the inner one.
    /// The text is returned as read; whether it is a usable key shows only when something signs
    /// with it.
    /// </summary>
    private static string ReadKeyFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReleaseException($"The signing key '{path}' could not be read: {e.Message}", e);
        }
    }

    // Signs a probe and checks it with the game's public key: the one test that the pair belongs together.
    private static bool MatchesGamePublicKey(string privateKeyPem, string publicKeyPem)
    {
        try
        {
            // The bytes themselves do not matter, only whether the public key accepts a signature
            // made with the private one.
            byte[] probe = [1, 2, 3];
            // Sign runs first, so an unusable private key throws before Verify sees the public
            // key. Either key can lead to the catch below, so a result of true means that no
            // mismatch was shown, not that the pair was proved to match.
            return ModuleSignature.Verify(probe, ModuleSignature.Sign(probe, privateKeyPem), publicKeyPem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // The publisher reports the unusable key itself.
            return true;
        }
    }
}
