using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Bundles;

namespace Benchmarks.Engine;

/// <summary>
/// Reading every entry of a bundle file (open, index checks, each entry read and its hash checked,
/// close) against reading the same file whole with File.ReadAllBytes: few large entries (pictures)
/// and many small ones (meshes).
/// </summary>
[MemoryDiagnoser]
public class BundleReadBenchmark
{
    private readonly World _world = new();
    private string _folder = "";
    private string _path = "";
    private string[] _names = [];

    [Params(8, 1000)]
    public int Entries;

    /// <summary>Total data in the bundle: 16 MB either way.</summary>
    public const int TotalBytes = 16 * 1024 * 1024;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bundle-bench-").FullName;
        _path = Path.Combine(_folder, "Lobby^bench.kb");
        var random = new Random(7);
        var writer = new BundleWriter();
        for (var i = 0; i < Entries; i++)
        {
            var data = new byte[TotalBytes / Entries];
            random.NextBytes(data);
            writer.AddBytes($"Data/Bench/entry{i}", data);
        }
        writer.Save(_path);
        _names = writer.Entries.Select(e => e.Name).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long PlainFileRead() => File.ReadAllBytes(_path).LongLength;

    [Benchmark]
    public long BundleReadEveryEntry()
    {
        var bundle = _world.Bundles.Open(_path)!;
        long total = 0;
        foreach (var name in _names)
            total += bundle.ReadBytes(name)!.LongLength;
        bundle.Close(dropTaken: true);
        return total;
    }
}
