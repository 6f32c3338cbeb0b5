using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Preferences;

namespace Benchmarks.Preferences;

/// <summary>
/// Opening a store that holds a full picture cache (30 pictures of 3 MB of text), including the
/// integrity check that runs on every open, and reading one picture back.
/// </summary>
[MemoryDiagnoser]
public class PreferencesOpenBenchmark
{
    private readonly EngineConsole _console = new();
    private string _folder = "";
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "prefs-open-bench-" + Guid.NewGuid().ToString("N"));
        _path = Path.Combine(_folder, PreferencesStore.DefaultFileName);
        var picture = Convert.ToBase64String(new byte[3 * 1024 * 1024 * 3 / 4]);
        using var store = PreferencesStore.Open(_path, _console);
        for (var i = 0; i < 30; i++)
            store.SetString("puzzleGuard" + i, picture);
        store.SetInt("countPuzzlesTotal", 30);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "open 90 MB store + read an int")]
    public int OpenAndReadInt()
    {
        using var store = PreferencesStore.Open(_path, _console);
        return store.GetInt("countPuzzlesTotal");
    }

    [Benchmark(Description = "open 90 MB store + read a 3 MB picture")]
    public int OpenAndReadPicture()
    {
        using var store = PreferencesStore.Open(_path, _console);
        return store.GetString("puzzleGuard7").Length;
    }
}
