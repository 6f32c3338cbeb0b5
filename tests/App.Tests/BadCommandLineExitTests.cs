/*
 * Starts the built Puzzle.dll in a process of its own with one bad option and checks what a user
 * would see: the exit code, the error text and an untouched data folder. Run collects the exit
 * code and both output streams for the checks.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The built game, started with a bad command line, says what is wrong and exits with code 2.</summary>
public sealed class BadCommandLineExitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("puzzle-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--script", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--picture", "")]
    [InlineData("--width", "100000")]
    [InlineData("--height", "100000")]
    public void Exits_with_code_2_and_a_clear_error(string option, string value)
    {
        // A sound command line first (so nothing reaches the user's folders or a real port), then the bad option.
        var (code, stdout, stderr) = Run(
            "--headless", "--frames", "1", "--offline", "--data-dir", _dir,
            "--content-server", "http://127.0.0.1:9/", option, value);
        Assert.Equal(2, code);
        Assert.StartsWith("Puzzle: option '" + option + "'", stderr, StringComparison.Ordinal);
        // Both streams are searched, so a crash report on either one fails the test.
        Assert.DoesNotContain("Unhandled exception", stderr + stdout, StringComparison.Ordinal);
        // The data folder is still empty: the refusal came before the game wrote anything there.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }

    private static (int Code, string Stdout, string Stderr) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Puzzle.dll");
        Assert.True(File.Exists(dll), $"the app is not built beside the tests: {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the game runs. If one were left unread, a full pipe would
        // block the game and the wait below would run out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The limit is in milliseconds, so a hanging game fails the test after two minutes.
        Assert.True(process.WaitForExit(120_000), "the app did not finish");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
