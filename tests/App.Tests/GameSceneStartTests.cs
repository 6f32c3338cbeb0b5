/*
 * Starts the built game without a window for a few frames and judges the run by its exit code and
 * its log. The runs cover the packed and the unpacked content, a run without a content server, the
 * embedded server, a damaged code profile and a copy of the program that lacks its content. Run
 * starts the process and joins its two output streams. The temporary folder serves as the data
 * folder, so runs within one test share what was saved there.
 */
using System.Diagnostics;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// The built game opens its home screen from the content beside it: the packed bundles by
/// default (their manifest read first), the content build's unpacked output with --editor.
/// </summary>
public sealed class GameSceneStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("puzzle-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_screen_opens_from_the_bundles_or_with_editor_from_the_unpacked_assets(bool editor)
    {
        // An outside picture server is named so that the embedded one is not used.
        // "--startup-marks" makes the game print the "startup-mark" lines checked below.
        string[] args = ["--headless", "--frames", "3", "--offline", "--startup-marks", "--data-dir", _dir, "--content-server", "http://127.0.0.1:9/"];
        var (code, output) = Run(editor ? [.. args, "--editor"] : args);

        Assert.True(code == 0, output);
        Assert.Contains("startup-mark home-ready ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be opened", output, StringComparison.Ordinal);
        // Checked both ways: the manifest line must appear with the bundles and must be missing
        // with "--editor". The scene bundle's name below follows the same rule.
        Assert.Equal(!editor, output.Contains("LoadManifest manifestName Lobby", StringComparison.Ordinal));
        Assert.Equal(!editor, output.Contains("scenes^catalogue.kb", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_content_server_for_the_run_the_version_manager_asks_nobody_and_the_game_starts()
    {
        // An English device asks for resource updates; a picture server from outside is no content server.
        var (code, output) = Run(["--headless", "--frames", "3", "--language", "en", "--data-dir", _dir, "--content-server", "http://127.0.0.1:9/"]);

        Assert.True(code == 0, output);
        Assert.Contains("No content server for this run: the version manager keeps the installed content.", output, StringComparison.Ordinal);
        Assert.Contains("LoadScene: Catalogue", output, StringComparison.Ordinal);
        Assert.DoesNotContain("review:", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_to_the_home_screen_asks_the_embedded_server_without_starting_its_web_server()
    {
        // An English device asks the embedded server for "version.json", then the version manager for its files.
        var port = FreePort();
        // The port is chosen beforehand, so the full addresses can be looked for in the log.
        var (code, output) = Run(["--headless", "--frames", "3", "--language", "en", "--startup-marks", "--data-dir", _dir, "--content-port", port]);

        Assert.True(code == 0, output);
        Assert.Contains("startup-mark home-ready ", output, StringComparison.Ordinal);
        // The whole output on failure: the line missing says little without what came instead.
        Assert.True(output.Contains($"http://127.0.0.1:{port}/version.json", StringComparison.Ordinal), output);
        Assert.True(output.Contains($"http://127.0.0.1:{port}/manager/package/Android/pack_download.xml", StringComparison.Ordinal), output);
        // The two addresses were asked for, yet no start of the web server was marked, so the
        // answers came from inside the process.
        Assert.DoesNotContain("startup-mark web-server-start", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_keeps_its_compiled_code_profile_in_the_data_folder_and_a_damaged_one_does_not_stop_the_next()
    {
        // Both runs use the same arguments and data folder, so the second one meets the profile
        // that the first one left.
        string[] args = ["--headless", "--frames", "3", "--offline", "--startup-marks", "--data-dir", _dir, "--content-server", "http://127.0.0.1:9/"];
        var profile = Path.Combine(_dir, StartupCodeProfile.FileName);

        var (code, output) = Run(args);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(profile), output);

        // Eight arbitrary bytes take the place of the saved profile. The next run must still reach
        // the home screen.
        File.WriteAllBytes(profile, [1, 2, 3, 4, 5, 6, 7, 8]);
        (code, output) = Run(args);
        Assert.True(code == 0, output);
        Assert.Contains("startup-mark home-ready ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_its_packaged_content_the_start_up_says_it_stops_and_still_exits_cleanly()
    {
        // A copy of the program without StreamingAssets/: the start-up module, the manifest and the scene bundle are missing.
        var app = Path.Combine(_dir, "app");
        var built = Path.GetDirectoryName(AppProcess.Dll())!;
        // The copy goes to the temporary folder, which leaves the built program whole for the
        // other tests.
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(built, file);
            // The comparison looks at the start of the relative path and respects case:
            // "content/pictures/x.jpg" is left out, while a library whose name starts with
            // "Content" is copied.
            if (relative.StartsWith("StreamingAssets", StringComparison.Ordinal) || relative.StartsWith("Assets", StringComparison.Ordinal) || relative.StartsWith("content", StringComparison.Ordinal))
                continue;
            // Copying does not create folders, so the target folder is made first. Doing so again
            // for a later file in it does no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(app, relative))!);
            File.Copy(file, Path.Combine(app, relative));
        }

        // The data folder lies beside the copied program, not inside it, and the second argument
        // makes Run start the copy.
        var (code, output) = Run(["--headless", "--frames", "2", "--offline", "--data-dir", Path.Combine(_dir, "data"), "--content-server", "http://127.0.0.1:9/"], Path.Combine(app, "Puzzle.dll"));

        // A refused start-up is still an orderly end: the game runs its frames and exits with 0.
        Assert.True(code == 0, output);
        // The start-up module is packaged content too: without it the hot start refuses to go on.
        Assert.Contains("The code module Lobby^plugin^plugin_4.bytes is refused: it could not be read", output, StringComparison.Ordinal);
        Assert.Contains("Start-up stops.", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Listening on port 0 makes the system pick an unused port, which can be read only after
    /// Start. The listener is closed on return, so the game can then bind the port itself.
    /// </summary>
    private static string FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without a path it runs the program that AppProcess finds.
    /// </summary>
    private static (int Code, string Output) Run(string[] args, string? dll = null)
    {
        dll ??= AppProcess.Dll();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading both streams during the run keeps a full pipe from blocking the game.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the app did not finish");
        // The error stream is appended after the whole normal output, so the order of lines across
        // the two streams is not kept.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
