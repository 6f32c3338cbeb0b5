using System.Globalization;
using ContentServer;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>
/// The whole start-up chain in a window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run): a
/// release published from the app's own output is served by the app's embedded server; the hot start
/// finds it, the launcher starts the version manager, whose update window shows the download, the
/// files are swapped into the data folder, and the game initialisation opens the home screen.
/// </summary>
public sealed class StartupUpdateWindowTests
{
    [Fact]
    public void A_published_release_is_downloaded_in_the_update_window_swapped_in_and_the_home_screen_opens()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("startup-update-window").FullName;
        try
        {
            var port = FreePort();
            var appOutput = Path.GetDirectoryName(AppProcess.Dll())!;
            var releases = Path.Combine(folder, "releases");
            var data = Path.Combine(folder, "data");
            var published = new StringWriter();
            var publishCode = PublishCommand.Run(
                ["--from", appOutput, "--releases", releases, "--cdn-url", $"http://127.0.0.1:{port}/", "--settings", Path.Combine(RepositoryRoot(), "build", "publish-settings.json")],
                published, published);
            Assert.True(publishCode == 0, published.ToString());
            var release = Assert.Single(Directory.GetDirectories(releases));
            var resVer = Path.GetFileName(release);

            var updateShot = Path.Combine(folder, "update.png");
            var homeShot = Path.Combine(folder, "home.png");
            // English: a device in that language takes resource updates (others skip them).
            var (code, output) = AppProcess.Run(
                ["--releases", releases, "--content-port", port, "--language", "en", "--data-dir", data,
                 "--update-screenshot", updateShot, "--screenshot", homeShot, "--at-frame", "10", "--width", "540", "--height", "960"]);
            Assert.True(code == 0, output);
            Assert.Contains($"Content server serving release {resVer}", output);
            Assert.Contains("Start-up code running: opening the game.", output);
            Assert.Contains("LoadScene: Catalogue", output);
            ScreenshotRegions.Keep(updateShot, "startup-update.png");
            ScreenshotRegions.Keep(homeShot, "startup-update-home.png");

            // The update view: its logo, and its bar filled at least a third from the left.
            using (var update = SKBitmap.Decode(updateShot))
            {
                Assert.Equal((540, 960), (update.Width, update.Height));
                var logo = new SKRectI(215, 240, 305, 330);
                Assert.True(ScreenshotRegions.Share(update, logo, Orange) > 0.5, $"no update view logo: {ScreenshotRegions.Describe(update, logo)}");
                var filled = new SKRectI(60, 754, 190, 766);
                Assert.True(ScreenshotRegions.Share(update, filled, Orange) > 0.8, $"the update bar shows no progress: {ScreenshotRegions.Describe(update, filled)}");
            }

            // Swapped: every file of the version manager's manifest is in the data folder as served,
            // with its manifest and the new resource version; nothing is left staged.
            var manifest = File.ReadAllText(Path.Combine(release, "manager", "files.txt"));
            var names = manifest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('|')[1]).ToList();
            Assert.NotEmpty(names);
            foreach (var name in names)
            {
                var local = Path.Combine(data, name);
                Assert.True(File.Exists(local), $"{name} is not in the data folder");
                Assert.Equal(File.ReadAllBytes(Path.Combine(release, "manager", name)), File.ReadAllBytes(local));
            }
            Assert.Equal(manifest, File.ReadAllText(Path.Combine(data, "manager", "files.txt")));
            Assert.Equal("1.0," + resVer, File.ReadAllText(Path.Combine(data, "resversion.ver")));
            var staging = Path.Combine(data, "DirVersion");
            Assert.True(!Directory.Exists(staging) || Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Length == 0, "files are left staged");

            // Then the home screen: the orange Play button.
            using var home = SKBitmap.Decode(homeShot);
            var play = new SKRectI(150, 620, 390, 690);
            Assert.True(ScreenshotRegions.Share(home, play, Orange) > 0.4, $"the home screen is not there: {ScreenshotRegions.Describe(home, play)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Orange(SKColor c) => ScreenshotRegions.Near(c, 0.95f, 0.55f, 0.2f, 40);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Puzzle.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return dir.FullName;
    }

    private static string FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }
}
