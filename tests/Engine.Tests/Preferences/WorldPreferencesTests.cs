/*
 * Checks where a world keeps its preferences: in memory for a plain world, in a file under the
 * data folder or persistent folder when one is configured, or in a store handed in through the
 * options. xUnit builds a new instance of the class for each test, so every test has its own
 * scratch folder, removed by Dispose afterwards. Tests that open a file-backed store dispose it
 * themselves before that happens.
 */
using Engine.Platform;
using Engine.Timing;

namespace Engine.Tests.Preferences;

public sealed class WorldPreferencesTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_test_world_keeps_preferences_in_memory()
    {
        var world = new World();
        world.Preferences.SetInt("LEVEL", 3);
        Assert.True(world.Preferences.IsMemoryOnly);
        Assert.Equal(3, world.Preferences.GetInt("LEVEL"));
    }

    [Fact]
    public void A_world_with_a_data_folder_stores_in_it_and_commits_on_quit()
    {
        var settings = new PlatformSettings { DataPath = _folder.Path };
        var world = new World(new WorldOptions { Platform = settings });
        world.Preferences.SetInt("LEVEL", 4);
        world.NotifyQuit();
        var path = Path.Combine(_folder.Path, Engine.Preferences.PreferencesStore.DefaultFileName);
        Assert.Equal(path, world.Preferences.FilePath);
        // The world's own store is still open here and is disposed only at the end, so the 4 read
        // back must come from what NotifyQuit wrote.
        using var reopened = Engine.Preferences.PreferencesStore.Open(path, world.Console);
        Assert.Equal(4, reopened.GetInt("LEVEL"));
        world.Preferences.Dispose();
    }

    [Fact]
    public void A_world_on_the_real_clock_uses_the_file_in_the_persistent_folder()
    {
        var world = new World(new WorldOptions
        {
            Clock = new SystemClock(),
            Platform = new PlatformSettings { PersistentDataPath = _folder.File("persistent") },
        });
        // File joins a name that holds a forward slash, so separators can be mixed on Windows;
        // both sides are brought to one form before comparing.
        Assert.Equal(_folder.File("persistent/preferences.db").Replace('\\', '/'), world.Preferences.FilePath!.Replace('\\', '/'));
        world.Preferences.Dispose();
    }

    [Fact]
    public void Preferences_opened_ahead_on_a_worker_are_the_store_the_world_then_uses()
    {
        var path = Path.Combine(_folder.Path, Engine.Preferences.PreferencesStore.DefaultFileName);
        // The block closes this store before the world opens the same path.
        using (var earlier = Engine.Preferences.PreferencesStore.Open(path, new Engine.Logging.EngineConsole()))
        {
            earlier.SetInt("LEVEL", 7);
            earlier.SetFloat("VOLUME", 0.25f);
            earlier.SetString("NAME", "ñandú");
            earlier.Save();
        }
        var world = new World(new WorldOptions { Platform = new PlatformSettings { DataPath = _folder.Path } });
        var complaints = new List<string>();
        // Subscribed before the store is opened, so that warnings and errors raised while opening
        // are caught too.
        world.Console.MessageReceived += m => { if (m.Category is Engine.Logging.LogCategory.Error or Engine.Logging.LogCategory.Warning) complaints.Add(m.Text); };
        world.OpenPreferencesAhead();
        // The repeated call must be harmless: the checks below still expect one store and no
        // complaints.
        world.OpenPreferencesAhead();
        var store = world.Preferences;
        Assert.Same(store, world.Preferences);
        Assert.Equal(path, store.FilePath);
        // Readied ahead (its reads run once on the worker): what it holds is what the file held, and nothing more.
        Assert.Equal((7, 0.25f, "ñandú"), (store.GetInt("LEVEL"), store.GetFloat("VOLUME"), store.GetString("NAME")));
        Assert.False(store.HasKey(""));
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(complaints);
        store.Dispose();
    }

    [Fact]
    public void Opening_ahead_leaves_a_given_store_alone()
    {
        using var given = Engine.Preferences.PreferencesStore.InMemory(new Engine.Logging.EngineConsole());
        var world = new World(new WorldOptions { Preferences = given, Platform = new PlatformSettings { DataPath = _folder.Path } });
        world.OpenPreferencesAhead();
        Assert.Same(given, world.Preferences);
        // A data folder is configured as well, so a missing file shows that opening ahead did not
        // create a second store beside the given one.
        Assert.False(File.Exists(Path.Combine(_folder.Path, Engine.Preferences.PreferencesStore.DefaultFileName)));
    }
}
