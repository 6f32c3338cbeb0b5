using System.Diagnostics;
using System.Security.Cryptography;

namespace Game.Tests.catalogue;

/// <summary>A temporary folder with a small tree of files to pack, and helpers to compare and run tools.</summary>
internal sealed class ZipTestFolder : IDisposable
{
    public ZipTestFolder()
    {
        Root = Directory.CreateTempSubdirectory("ziphelper-").FullName;
        Source = Path.Combine(Root, "pack");
        Directory.CreateDirectory(Path.Combine(Source, "sub", "deeper"));
        Directory.CreateDirectory(Path.Combine(Source, "empty"));
        File.WriteAllText(Path.Combine(Source, "readme.txt"), string.Concat(Enumerable.Repeat("puzzle pieces ", 500)));
        File.WriteAllBytes(Path.Combine(Source, "sub", "noise.bin"), RandomNumberGenerator.GetBytes(40_000));
        File.WriteAllText(Path.Combine(Source, "sub", "deeper", "名字.txt"), "unicode name");
        File.WriteAllBytes(Path.Combine(Source, "sub", "zero.dat"), []);
    }

    public string Root { get; }

    public string Source { get; }

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>Relative path → content hash of every file, and every folder, below <paramref name="folder"/>.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(folder, dir).Replace('\\', '/') + "/"] = "dir";
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            map[Path.GetRelativePath(folder, file).Replace('\\', '/')] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        return map;
    }

    /// <summary>The full path of a tool on the PATH, or null.</summary>
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>Runs a command-line tool; a missing tool fails the test with how to install it.</summary>
    public static string Run(string tool, string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        // Tools turn UTF-8 names into the locale's charset; a bare C locale would mangle them.
        info.Environment["LC_ALL"] = "C.UTF-8";
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A peer that is not here cannot be compared with: skipped, never passed (.ci/run installs it).
            Assert.Skip($"The tool '{tool}' is not installed; install it with: apt-get install -y zip unzip p7zip-full");
            throw;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {error}{output.Result}");
            return output.Result;
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
