/*
 * Generates one folder of test files, then packs and unpacks it with ZipHelper and with the
 * system's command-line tools. Setup also creates both archives, because the unzip benchmarks read
 * them and must not depend on a zip benchmark having run first. Each operation has its own target
 * under one temporary root, which Cleanup deletes.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Game.catalogue;

namespace Benchmarks.Game;

/// <summary>
/// Zip and unzip of a 100 MB folder of mixed files (text, noise, repeated patterns; 1 KB to 4 MB),
/// side by side with Debian's zip and unzip on the same files at the same level.
/// </summary>
public class ZipBenchmark
{
    private string _root = null!;
    private string _source = null!;
    private string _ourArchive = null!;
    private string _debianArchive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zipbench-").FullName;
        _source = Path.Combine(_root, "content");
        var random = new Random(7);
        var words = "puzzle piece board corner edge sky tree water picture catalogue level snap group ".Split(' ');
        long total = 0;
        var n = 0;
        // The total can pass 100 MiB, but by less than the size of the last file, which is at most
        // 4 MiB.
        while (total < 100L * 1024 * 1024)
        {
            var folder = Path.Combine(_source, $"pack{n % 12}", $"set{n % 5}");
            Directory.CreateDirectory(folder);
            // The exponent is spread evenly from 0 to 12, so each doubling of size is equally
            // likely: a draw of 0.5 gives 1024 * 2^6, or 64 KiB.
            var size = (int)Math.Min(4 << 20, 1024 * Math.Pow(2, random.NextDouble() * 12));
            var bytes = new byte[size];
            switch (n % 3)
            {
                case 0:
                    var text = new System.Text.StringBuilder(size);
                    while (text.Length < size)
                        text.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
                    // The last word can overshoot, so the text is cut to size; ASCII then fills
                    // the array exactly, one byte per character.
                    System.Text.Encoding.ASCII.GetBytes(text.ToString(0, size), bytes);
                    break;
                case 1:
                    random.NextBytes(bytes);
                    break;
                default:
                    // Values run from 0 to 63 and repeat every 64 bytes; the shifted term moves
                    // the pattern on by one every 1024 bytes.
                    for (var i = 0; i < size; i++)
                        bytes[i] = (byte)((i * 31 + (i >> 10)) & 0x3F);
                    break;
            }
            File.WriteAllBytes(Path.Combine(folder, $"file{n}.dat"), bytes);
            total += size;
            n++;
        }
        _ourArchive = Path.Combine(_root, "ours.zip");
        _debianArchive = Path.Combine(_root, "debian.zip");
        ZipOurs();
        ZipDebian();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Description = "zip 100 MB, ZipHelper level 6")]
    public bool ZipOurs() => ZipHelper.Zip([_source], _ourArchive, null, null, 6);

    [Benchmark(Description = "zip 100 MB, Debian zip -6")]
    public void ZipDebian()
    {
        // The zip tool updates an existing archive, so the old one is removed to make each call a
        // full build.
        File.Delete(_debianArchive);
        Run("zip", "-q", "-r", "-6", _debianArchive, "content");
    }

    [Benchmark(Description = "unzip 100 MB, ZipHelper")]
    public bool UnzipOurs() => ZipHelper.UnzipFile(_ourArchive, Path.Combine(_root, "out-ours"));

    /// <summary>
    /// The -o option overwrites without asking, so repeated calls do not stop at a prompt.
    /// </summary>
    [Benchmark(Description = "unzip 100 MB, Debian unzip")]
    public void UnzipDebian() => Run("unzip", "-q", "-o", _debianArchive, "-d", Path.Combine(_root, "out-debian"));

    /// <summary>
    /// Output is drained before the wait, since a child blocked on a full pipe would never exit. A
    /// non-zero exit code throws, so a failed tool cannot pass as a fast one.
    /// </summary>
    private void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = _root, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed with {process.ExitCode}");
    }
}
