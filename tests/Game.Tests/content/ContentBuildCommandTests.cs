/*
 * Runs the content build tool as a separate process and checks what a caller of the command sees:
 * the exit code, the printed text and the files on disk. Tool finds the built ContentBuild.dll
 * from the place of the app's own dll, and Run starts it with dotnet and returns the code with
 * both output streams joined. xUnit makes a new instance for each test, so each gets its own
 * temporary folder, which Dispose removes. One test starts no process and only looks at what the
 * app's build left beside the program.
 */
using System.Diagnostics;
using Content.Build;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>The content build as the app's build runs it: a command that writes the bundles or says why not.</summary>
public sealed class ContentBuildCommandTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("content-command-");

    public void Dispose() => _folder.Delete(recursive: true);

    // The app's build builds the tool (it runs it), so it sits in its own output folder.
    private static string Tool()
    {
        // Going up past the file name and the framework folder leaves the configuration as the
        // last name: bin/Debug/net10.0/App.dll gives Debug. The tool is then looked for under the
        // same configuration.
        var config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(AppProcess.Dll()))!);
        // Five levels up from the dll's folder must be the root that holds src, as with
        // src/App/bin/Debug/net10.0. A change in the depth of the output folder breaks this count.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(AppProcess.Dll())!, "..", "..", "..", "..", ".."));
        var dll = Path.Combine(root, "src", "ContentBuild", "bin", config, "net10.0", "ContentBuild.dll");
        Assert.True(File.Exists(dll), $"the content build is not built: {dll}");
        return dll;
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Tool());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are drained while the tool runs. Waiting for the exit first could leave the
        // tool blocked on a full pipe until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(180_000), "the content build did not finish");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_apps_build_left_the_bundles_and_the_manifest_bundle_next_to_the_program()
    {
        var packed = Path.Combine(Path.GetDirectoryName(AppProcess.Dll())!, ContentOutput.PackedFolder);
        Assert.True(File.Exists(Path.Combine(packed, "Lobby^Lobby")));
        Assert.True(File.Exists(Path.Combine(packed, "Lobby^scenes^level.kb")));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(AppProcess.Dll())!, ContentOutput.UnpackedFolder, "Scenes", "Catalogue.scene")));
    }

    [Fact]
    public void The_command_writes_both_outputs_and_says_how_much()
    {
        var (code, output) = Run("--out", _folder.FullName);
        Assert.Equal(0, code);
        Assert.Matches(@"content build: \d+ bundles, \d+ assets in ", output);
        Assert.True(File.Exists(Path.Combine(_folder.FullName, ContentOutput.PackedFolder, "Lobby^Lobby")));
        Assert.True(File.Exists(Path.Combine(_folder.FullName, ContentOutput.UnpackedFolder, "Sound", "Puzzle", "join.wav")));
    }

    /// <summary>
    /// Wrong arguments end with code 2, while a build that starts and fails ends with 1. A closing
    /// --out with no folder after it is reported as an unknown argument.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "no --out folder given")]
    [InlineData(new[] { "--out" }, 2, "unknown argument '--out'")]
    [InlineData(new[] { "--frobnicate" }, 2, "unknown argument '--frobnicate'")]
    public void Wrong_arguments_are_refused_with_the_usage(string[] args, int code, string message)
    {
        var (exit, output) = Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
        Assert.Contains("Usage: ContentBuild --out DIR", output);
    }

    [Fact]
    public void Sources_without_the_interface_font_fail_the_build_with_the_reason()
    {
        var sources = Directory.CreateDirectory(Path.Combine(_folder.FullName, "sources"));
        var (code, output) = Run("--out", Path.Combine(_folder.FullName, "out"), "--content", sources.FullName);
        Assert.Equal(1, code);
        Assert.Contains("content build failed: The interface font cannot be read", output);
        // A failed build must not leave a manifest bundle behind.
        Assert.False(File.Exists(Path.Combine(_folder.FullName, "out", ContentOutput.PackedFolder, "Lobby^Lobby")));
    }
}
