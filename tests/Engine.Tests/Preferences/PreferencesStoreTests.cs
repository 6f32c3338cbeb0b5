/*
 * Checks PreferencesStore through real database files in a scratch folder. Most tests write
 * through one store, dispose it and open another on the same path, so what they read comes from
 * the file and not from memory. Damage is prepared by overwriting bytes or by running SQL on a
 * separate connection before the store opens. Each console message goes into one list, which lets
 * a test require exactly one error, or none, over several openings. The crash test needs a second
 * process, run by PreferencesKillChild, because disposing a store commits its pending writes.
 */
using Engine.Logging;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly EngineConsole _console = new();
    private readonly List<LogMessage> _log = [];

    public PreferencesStoreTests() => _console.MessageReceived += _log.Add;

    /// <summary>
    /// The file sits in a subfolder, so tests that put a file there themselves create that folder
    /// first.
    /// </summary>
    private string StorePath => _folder.File("prefs/preferences.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The keys hold quotes, SQL text, parameter marks and non-ASCII letters, which must all be
    /// stored as plain data. The test adds a suffix to each, so the empty one is stored as ".i",
    /// ".f" and ".s".
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "LEVEL",
        "",
        "puzzleGuard12",
        "clé ünïcode 键",
        "a'); DROP TABLE preferences; --",
        "key with \"quotes\" and $param",
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Values_of_every_kind_survive_reopening(string key)
    {
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            store.SetInt(key + ".i", -123456);
            store.SetFloat(key + ".f", 0.1f);
            store.SetString(key + ".s", "line1\nline2 \u00e9\u4e2d");
            Assert.True(store.Save());
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            Assert.Equal(-123456, store.GetInt(key + ".i"));
            Assert.Equal(0.1f, store.GetFloat(key + ".f"));
            Assert.Equal("line1\nline2 \u00e9\u4e2d", store.GetString(key + ".s"));
            Assert.True(store.HasKey(key + ".i"));
            Assert.Equal(PreferenceKind.Float, store.GetKind(key + ".f"));
        }
        // The table is still there: a key can never be read as SQL.
        using (var store = PreferencesStore.Open(StorePath, _console))
            Assert.Equal(-123456, store.GetInt(key + ".i"));
        Assert.DoesNotContain(_log, m => m.Category is LogCategory.Error or LogCategory.Exception);
    }

    [Fact]
    public void Reads_give_the_default_for_missing_keys_and_for_values_of_another_kind()
    {
        using var store = PreferencesStore.Open(StorePath, _console);
        store.SetString("text", "5");
        store.SetInt("number", 5);
        store.Save();
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("none", store.GetString("missing", "none"));
        // Values are not converted between kinds: the text "5" read as an int gives the default 0,
        // and the int 5 read as text gives an empty string.
        Assert.Equal(0, store.GetInt("text"));
        Assert.Equal(-1f, store.GetFloat("number", -1f));
        Assert.Equal("", store.GetString("number"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void Writes_and_deletes_are_visible_at_once_and_reach_the_file_only_on_save()
    {
        // The seed store never calls Save; leaving the block disposes it, which commits both
        // values.
        using (var seed = PreferencesStore.Open(StorePath, _console))
        {
            seed.SetInt("kept", 1);
            seed.SetInt("deleted", 2);
        }
        using var store = PreferencesStore.Open(StorePath, _console);
        store.SetInt("kept", 10);
        store.DeleteKey("deleted");
        store.SetString("new", "n");
        Assert.Equal(10, store.GetInt("kept"));
        Assert.False(store.HasKey("deleted"));
        Assert.True(store.HasUnsavedChanges);

        // A second store on the same file sees only what was committed, while the first still
        // holds its changes as pending.
        using (var reader = PreferencesStore.Open(StorePath, _console))
        {
            Assert.Equal(1, reader.GetInt("kept"));
            Assert.Equal(2, reader.GetInt("deleted"));
            Assert.False(reader.HasKey("new"));
        }

        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        using (var reader = PreferencesStore.Open(StorePath, _console))
        {
            Assert.Equal(10, reader.GetInt("kept"));
            Assert.False(reader.HasKey("deleted"));
            Assert.Equal("n", reader.GetString("new"));
        }
    }

    /// <summary>
    /// Each row gives a label, the writes, whether they leave unsaved changes, and the int then
    /// read for "n" with -1 as default. The file starts with n = 5 and t = "five". Writing 6 and
    /// then 5 still counts as a change, since the pending 6 is not cancelled by returning to the
    /// stored value. After DeleteAll the stored 5 no longer counts either, so writing it again is a
    /// real change.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>, bool, int> WritesBack => new()
    {
        { "the same int", s => s.SetInt("n", 5), false, 5 },
        { "the same text", s => s.SetString("t", "five"), false, 5 },
        { "another int", s => s.SetInt("n", 6), true, 6 },
        // Another kind reads as the default.
        { "the same number as a float", s => s.SetFloat("n", 5f), true, -1 },
        { "a change and back", s => { s.SetInt("n", 6); s.SetInt("n", 5); }, true, 5 },
        { "after delete all", s => { s.DeleteAll(); s.SetInt("n", 5); }, true, 5 },
    };

    [Theory]
    [MemberData(nameof(WritesBack))]
    public void Writing_back_what_the_file_holds_leaves_nothing_to_save(string what, Action<PreferencesStore> write, bool changes, int storedAfter)
    {
        using (var seed = PreferencesStore.Open(StorePath, _console))
        {
            seed.SetInt("n", 5);
            seed.SetString("t", "five");
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            write(store);
            Assert.True(changes == store.HasUnsavedChanges, what);
            // Save also returns true when there is nothing to write.
            Assert.True(store.Save());
        }
        using var reader = PreferencesStore.Open(StorePath, _console);
        Assert.Equal(storedAfter, reader.GetInt("n", -1));
    }

    [Fact]
    public void Delete_all_empties_the_file_but_keeps_what_is_written_after_it()
    {
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.Save();
            // The deletion is pending like any write and has to be applied before the later "c";
            // in the other order the save would wipe "c" too.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("c", 3);
            store.Save();
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(3, store.GetInt("c"));
        }
    }

    [Fact]
    public void Dispose_commits_what_is_pending()
    {
        // No Save is called, so only Dispose can have brought the value to the file.
        using (var store = PreferencesStore.Open(StorePath, _console))
            store.SetInt("unsaved", 5);
        using (var store = PreferencesStore.Open(StorePath, _console))
            Assert.Equal(5, store.GetInt("unsaved"));
    }

    [Fact]
    public void A_value_of_several_megabytes_round_trips()
    {
        var bytes = new byte[6 * 1024 * 1024];
        // The fixed seed gives the same bytes in each run. In Base64 the 6 MiB become 8,388,608
        // characters.
        new Random(7).NextBytes(bytes);
        var picture = Convert.ToBase64String(bytes);
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            store.SetString("puzzleGuard3", picture);
            Assert.True(store.Save());
            // Read back from the file, not from the pending write.
            Assert.Equal(picture, store.GetString("puzzleGuard3"));
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            Assert.True(store.HasKey("puzzleGuard3"));
            Assert.Equal(PreferenceKind.Text, store.GetKind("puzzleGuard3"));
            Assert.Equal(picture, store.GetString("puzzleGuard3"));
            store.DeleteKey("puzzleGuard3");
            Assert.False(store.HasKey("puzzleGuard3"));
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
            Assert.False(store.HasKey("puzzleGuard3"));
    }

    [Fact]
    public void A_killed_process_keeps_what_it_committed_and_loses_what_it_did_not()
    {
        // The child process opens the same path, saves twice, makes two more writes without saving
        // and then prints its ready line.
        using var child = Shared.ChildProcess.Start(PreferencesKillChild.Mode, StorePath);
        try
        {
            // Waits until the child has done all its writes. If it ends early, ReadLine returns
            // null and the assertion below reports it.
            var line = child.StandardOutput.ReadLine();
            // The error stream is read only if the child has exited, because ReadToEnd on a live
            // process would wait for it to end.
            Assert.True(line == PreferencesKillChild.Ready, $"helper said '{line}', errors: {(child.HasExited ? child.StandardError.ReadToEnd() : "")}");
            // The helper has its store open with a live journal: this is a crash, not a clean close.
            Assert.True(File.Exists(StorePath + "-wal"));
        }
        finally
        {
            // The child sleeps without end, so it has to be killed even when an assertion fails.
            // WaitForExit makes sure that it has let go of the file before the store is opened
            // here.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        using var store = PreferencesStore.Open(StorePath, _console);
        // The second save replaced 41 with 42. The long text comes from the first save, since its
        // overwrite was still pending when the process died.
        Assert.Equal(42, store.GetInt("committed.int"));
        Assert.Equal(2.5f, store.GetFloat("committed.float"));
        Assert.Equal(new string('x', 300 * 1024), store.GetString("committed.text"));
        Assert.False(store.HasKey("uncommitted.int"));
        Assert.DoesNotContain(_log, m => m.Category is LogCategory.Error);
    }

    public static TheoryData<string> Damages => new() { "not a database", "damaged pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_a_fresh_store_starts(string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        if (damage == "not a database")
        {
            File.WriteAllText(StorePath, string.Concat(Enumerable.Repeat("this is not a database file. ", 400)));
        }
        else
        {
            using (var store = PreferencesStore.Open(StorePath, _console))
            {
                // About 400,000 characters of values make the file span many pages, so there is
                // plenty behind the header to damage.
                for (var i = 0; i < 200; i++)
                    store.SetString("k" + i, new string((char)('a' + i % 26), 2000));
            }
            var bytes = File.ReadAllBytes(StorePath);
            // Keep the header so the file still looks like a database; scramble the pages behind it.
            for (var i = 4096; i < bytes.Length; i++)
                bytes[i] = (byte)(i * 31 % 251);
            File.WriteAllBytes(StorePath, bytes);
        }
        // Kept to prove later that the file was moved as it was, with no attempt to repair or
        // change it.
        var damagedBytes = File.ReadAllBytes(StorePath);

        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            Assert.False(store.IsMemoryOnly);
            Assert.False(store.HasKey("k1"));
            store.SetInt("fresh", 1);
            Assert.True(store.Save());
        }

        // SQLite's "-wal" and "-shm" companions may be moved under the same prefix, so they are
        // left out before counting.
        var moved = Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.db.damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToList();
        Assert.Single(moved);
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved[0]));
        // Exactly one error is allowed, and it has to name the new location so that the user can
        // find the old file.
        var line = Assert.Single(_log, m => m.Category == LogCategory.Error);
        Assert.Contains("is damaged", line.Text);
        Assert.Contains(moved[0], line.Text);
        using (var store = PreferencesStore.Open(StorePath, _console))
            Assert.Equal(1, store.GetInt("fresh"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_gives_a_store_in_memory_with_a_log_line()
    {
        // A file stands where the folder should be.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        // The parent of this path is a regular file, so no folder can be created there and no
        // database opened.
        using var store = PreferencesStore.Open(Path.Combine(blocker, "preferences.db"), _console);
        Assert.True(store.IsMemoryOnly);
        store.SetInt("a", 1);
        // In memory, Save still reports success, so callers need no special case although nothing
        // reaches the disk.
        Assert.True(store.Save());
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(_log, m => m.Category == LogCategory.Error && m.Text.Contains("in memory", StringComparison.Ordinal));
    }

    [Fact]
    public void Float_edge_values_round_trip()
    {
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            store.SetFloat("nan", float.NaN);
            store.SetFloat("max", float.MaxValue);
            store.SetFloat("negzero", -0f);
            store.SetInt("min", int.MinValue);
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            // SQLite turns a NaN into NULL when it is bound as a number, so getting it back is not
            // a matter of course.
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal(float.MaxValue, store.GetFloat("max"));
            Assert.Equal(-0f, store.GetFloat("negzero"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
        }
    }

    /// <summary>
    /// Each row pairs the SQL that builds a wrong layout with the exact reason expected in the log.
    /// The reason lists the columns found, marking the first key column as "(primary key)" and a
    /// further one as "(part of the key)". The third row has the right column names and fails only
    /// because no primary key is declared. The last hides the wrong table behind a view that offers
    /// the right columns.
    /// </summary>
    public static TheoryData<string, string> OtherLayouts => new()
    {
        { "CREATE TABLE preferences (key TEXT PRIMARY KEY, value)", "the preferences table has another layout: key (primary key), value" },
        { "CREATE TABLE preferences (name TEXT PRIMARY KEY, kind INTEGER, value)", "the preferences table has another layout: name (primary key), kind, value" },
        { "CREATE TABLE preferences (key TEXT, kind INTEGER, value)", "the preferences table has another layout: key, kind, value" },
        { "CREATE TABLE preferences (key TEXT, kind INTEGER, value, extra, PRIMARY KEY (key, kind))", "the preferences table has another layout: key (primary key), kind (part of the key), value, extra" },
        { "CREATE TABLE other (a); CREATE VIEW preferences AS SELECT a AS key, 1 AS kind, a AS value FROM other", "'preferences' is a view, not a table" },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void A_store_whose_table_has_another_layout_is_moved_aside_as_damaged(string schema, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // With pooling off, disposing the connection really closes the file; a pooled one would
        // keep it open while the store tries to move it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }

        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            Assert.False(store.IsMemoryOnly);
            store.SetInt("LEVEL", 7);
            Assert.True(store.Save());
        }
        using (var store = PreferencesStore.Open(StorePath, _console))
            Assert.Equal(7, store.GetInt("LEVEL"));

        // One error over both openings shows that the replacement file was accepted the second
        // time.
        var line = Assert.Single(_log, m => m.Category == LogCategory.Error);
        Assert.Contains("is damaged (" + reason + ")", line.Text, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "preferences.db.damaged-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the kind and value as SQL text, then the problem expected in the log. The
    /// values show why ranges need checking: 4294967296 is 2 to the power of 32, so cutting it to
    /// 32 bits would give a believable 0, and 2147483648 is one above the largest int. 1e300 would
    /// become infinity as a float.
    /// </summary>
    public static TheoryData<string, string> ValuesThatDoNotFitTheirKind => new()
    {
        { "1, 4294967296", "holds 4294967296 under the int kind, which is not a whole number an int can hold" },
        { "1, -9223372036854775808", "holds -9223372036854775808 under the int kind, which is not a whole number an int can hold" },
        { "1, 2147483648", "holds 2147483648 under the int kind, which is not a whole number an int can hold" },
        { "1, 'twelve'", "holds twelve under the int kind, which is not a whole number an int can hold" },
        { "2, 1e300", "holds 1E+300, outside what a float can hold" },
        { "9, 'x'", "is stored with the unknown kind 9" },
    };

    [Theory]
    [MemberData(nameof(ValuesThatDoNotFitTheirKind))]
    public void A_stored_value_that_does_not_fit_its_kind_reads_as_absent_with_a_log_line(string row, string problem)
    {
        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            // This value lies right at the limit and must still be read. Saving it also creates
            // the table that the INSERT below needs.
            store.SetInt("fits", int.MaxValue);
            store.Save();
        }
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"INSERT INTO preferences (key, kind, value) VALUES ('LEVEL', {row})";
            command.ExecuteNonQuery();
        }

        using (var store = PreferencesStore.Open(StorePath, _console))
        {
            // A bad row behaves like a missing key for each getter and for HasKey.
            Assert.Equal(-1, store.GetInt("LEVEL", -1));
            Assert.Equal(-1f, store.GetFloat("LEVEL", -1f));
            Assert.False(store.HasKey("LEVEL"));
            Assert.Equal(int.MaxValue, store.GetInt("fits"));
        }
        // LEVEL is queried three times but logged once, so a bad value does not fill the log when
        // it is read often.
        var line = Assert.Single(_log, m => m.Category == LogCategory.Error);
        Assert.Equal($"Preferences: 'LEVEL' {problem}; it reads as absent.", line.Text);
    }
}
