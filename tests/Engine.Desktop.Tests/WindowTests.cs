using System.Diagnostics;
using SkiaSharp;

namespace Engine.Desktop.Tests;

/// <summary>
/// Runs the app in a real window: under CI (PUZZLE_WINDOW_TEST=1, with Xvfb started by .ci/run)
/// a script clicks a gallery button and saves a screenshot. Without that setting the window part
/// returns early, so a developer without a display still gets a green run.
/// </summary>
public class WindowTests
{
    private static string AppDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Puzzle.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Puzzle.dll");
        Assert.True(File.Exists(dll), $"the app is not built: {dll}");
        return dll;
    }

    private static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppDll());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the app did not finish");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_fails()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var folder = Directory.CreateTempSubdirectory("no-display").FullName;
        var (code, output) = Run(["--frames", "1", "--data-dir", folder], withDisplay: false);
        Directory.Delete(folder, recursive: true);
        Assert.NotEqual(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void Gallery_button_takes_a_scripted_click_and_the_screenshot_is_the_window()
    {
        if (Environment.GetEnvironmentVariable("PUZZLE_WINDOW_TEST") != "1")
            return;
        var folder = Directory.CreateTempSubdirectory("window-test").FullName;
        try
        {
            var shot = Path.Combine(folder, "shots", "gallery.png");
            var script = Path.Combine(folder, "click.script");
            // The Play button sits at canvas (200, 1580) of the 1080 x 1920 reference canvas.
            File.WriteAllText(script, $"wait 5\nclick canvas 200 1580\nwait 3\nscreenshot {shot}\nwait 2\nquit\n");
            var (code, output) = Run(["--widget-gallery", "--script", script, "--width", "540", "--height", "960", "--data-dir", folder], withDisplay: true);
            Assert.True(code == 0, output);
            Assert.Contains("gallery: clicked 'Play'", output);
            Assert.True(File.Exists(shot), output);

            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            Assert.Equal(540, bitmap.Width);
            Assert.Equal(960, bitmap.Height);
            var colours = new HashSet<uint>();
            for (var y = 0; y < bitmap.Height; y += 7)
            {
                for (var x = 0; x < bitmap.Width; x += 7)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            }
            Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
