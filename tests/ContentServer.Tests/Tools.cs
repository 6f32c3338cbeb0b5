using System.Diagnostics;

namespace ContentServer.Tests;

/// <summary>Finds and runs command-line tools the tests compare against.</summary>
internal static class Tools
{
    /// <summary>Null when the tests can run here, otherwise why they are skipped.</summary>
    public static string? WhyNot(string? tool)
    {
        if (OperatingSystem.IsWindows())
            return "needs a Unix file system (symbolic links, named pipes)";
        if (tool is not null && Find(tool) is null)
            return $"'{tool}' is not installed (apt-get install -y {tool})";
        return null;
    }

    /// <summary>The tool's path: on the PATH, or in the system folders a server such as nginx installs into.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin").Append("/sbin")
            .Select(folder => Path.Combine(folder, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="tool"/> and returns its exit code, standard output and standard error.</summary>
    public static async Task<(int Code, string Output, string Error)> RunAsync(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            // A tool that does not end on its own fails the test and does not outlive it.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await error);
    }
}
