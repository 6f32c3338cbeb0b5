using System.Diagnostics;

namespace Tests.Shared;

/// <summary>Runs the built app (src/App, same configuration as the tests) as a child process.</summary>
public static class AppProcess
{
    /// <summary>The app's entry assembly; fails the test when the app has not been built.</summary>
    public static string Dll()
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

    /// <summary>Runs the app with <paramref name="args"/> and returns its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 180_000, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Dll());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(timeoutMs), "the app did not finish");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
