using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Preferences;

namespace Benchmarks.Preferences;

/// <summary>
/// Writing one text value and committing it (one transaction, synchronous=FULL on WAL), as the
/// picture cache does after every picture; and a read of a small value already in memory.
/// </summary>
[MemoryDiagnoser]
public class PreferencesWriteBenchmark
{
    private string _folder = "";
    private PreferencesStore _store = null!;
    private string _value = "";

    [Params(1024, 300 * 1024)]
    public int ValueBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        _store = PreferencesStore.Open(Path.Combine(_folder, PreferencesStore.DefaultFileName), new EngineConsole());
        // Base64 text, like a cached picture: one byte per character.
        _value = Convert.ToBase64String(new byte[ValueBytes * 3 / 4]);
        _store.SetInt("LEVEL", 7);
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "set text + commit")]
    public bool WriteAndCommit()
    {
        _store.SetString("puzzleGuard0", _value);
        return _store.Save();
    }

    [Benchmark(Description = "read int (in memory)")]
    public int ReadSmall() => _store.GetInt("LEVEL");
}
