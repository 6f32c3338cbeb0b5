using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Preferences;

/// <summary>
/// The persistent key-value store for settings, records and cached pictures: int, float and text
/// values by key. Writes are visible to reads at once; <see cref="Save"/> commits every change since
/// the last save in one transaction, so a crash keeps exactly what was saved. Backed by one SQLite
/// file; a damaged file is moved aside and a fresh store started, never a crash.
/// </summary>
/// <remarks>
/// Values read from the file are kept in memory only while they are small, so a cache of several
/// pictures of some MB each costs memory only while it is being written or read.
/// Calls may come from any thread; they are serialised.
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    public const string DefaultFileName = "preferences.db";

    /// <summary>Read values larger than this (in bytes of text) are read from the file again each time.</summary>
    private const int CacheLimitBytes = 64 * 1024;

    private const int BusyTimeoutMilliseconds = 5000;

    private readonly Lock _gate = new();
    private readonly EngineConsole _console;
    private readonly Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceValue> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private PreferenceCommands? _commands;
    private bool _deleteAllPending;
    private bool _disposed;

    private PreferencesStore(string? filePath, EngineConsole console)
    {
        FilePath = filePath;
        _console = console;
    }

    /// <summary>The backing file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while the store has no file behind it (in-memory store, or the file could not be opened).</summary>
    public bool IsMemoryOnly
    {
        get
        {
            lock (_gate)
                return _connection is null;
        }
    }

    /// <summary>True when writes have been made since the last successful <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _pending.Count > 0 || _deleteAllPending;
        }
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="filePath"/>. A damaged file is renamed with a
    /// time stamp and a fresh one started; when no file can be used at all the store keeps its values
    /// in memory for this run. Both cases are logged on <paramref name="console"/>.
    /// </summary>
    public static PreferencesStore Open(string filePath, EngineConsole console)
    {
        var store = new PreferencesStore(Path.GetFullPath(filePath), console);
        store.OpenFile();
        return store;
    }

    /// <summary>Readies the file's reads ahead of their first use (on a worker, at start); see <see cref="PreferenceCommands.WarmUp"/>.</summary>
    internal void WarmUp()
    {
        lock (_gate)
        {
            if (_commands is null)
                return;
            try
            {
                _commands.WarmUp();
            }
            catch (SqliteException)
            {
                // The first real read meets the same fault and reports it.
            }
        }
    }

    /// <summary>A store that keeps its values for the life of the object only (tests, tools).</summary>
    public static PreferencesStore InMemory(EngineConsole? console = null) => new(null, console ?? new EngineConsole());

    public int GetInt(string key, int defaultValue = 0)
    {
        var value = Read(key);
        return value.Kind == PreferenceKind.Int ? (int)value.Integer : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var value = Read(key);
        return value.Kind == PreferenceKind.Float ? (float)value.Real : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        var value = Read(key);
        return value.Kind == PreferenceKind.Text ? value.Text! : defaultValue;
    }

    /// <summary>The kind the key was last written as, or <see cref="PreferenceKind.Missing"/>.</summary>
    public PreferenceKind GetKind(string key) => ReadKind(key);

    public bool HasKey(string key) => ReadKind(key) != PreferenceKind.Missing;

    public void SetInt(string key, int value) => Write(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Write(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            _console.Warning($"Preferences: a null text was written under '{key}'; storing an empty text.");
            value = "";
        }
        Write(key, PreferenceValue.FromText(value));
    }

    public void DeleteKey(string key) => Write(key, PreferenceValue.Missing);

    /// <summary>Removes every key; the file is emptied by the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _pending.Clear();
            _cache.Clear();
            _deleteAllPending = true;
        }
    }

    /// <summary>
    /// Commits every change since the last save in one transaction. Returns false (with a log line)
    /// when the file could not be written; the changes then stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return SaveLocked();
        }
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            SaveLocked();
            CloseConnection();
            _disposed = true;
        }
    }

    private PreferenceValue Read(string key)
    {
        if (key is null)
            return PreferenceValue.Missing;
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_pending.TryGetValue(key, out var pending))
                return pending;
            if (_deleteAllPending)
                return PreferenceValue.Missing;
            if (_cache.TryGetValue(key, out var cached))
                return cached;
            if (_connection is null)
                return PreferenceValue.Missing;
            var value = FromFile(key, (commands, k) => commands.Select(k, ReportUnreadable), PreferenceValue.Missing);
            if (value.ApproximateSize <= CacheLimitBytes)
                _cache[key] = value;
            return value;
        }
    }

    /// <summary>Like <see cref="Read"/>, but a large value is not loaded just to learn that it exists.</summary>
    private PreferenceKind ReadKind(string key)
    {
        if (key is null)
            return PreferenceKind.Missing;
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_pending.TryGetValue(key, out var pending))
                return pending.Kind;
            if (_deleteAllPending)
                return PreferenceKind.Missing;
            if (_cache.TryGetValue(key, out var cached))
                return cached.Kind;
            if (_connection is null)
                return PreferenceKind.Missing;
            var (kind, size) = FromFile(key, static (commands, k) => commands.SelectKind(k), (PreferenceKind.Missing, 0L));
            if (size <= CacheLimitBytes)
                return Read(key).Kind;
            return kind;
        }
    }

    private void Write(string key, PreferenceValue value)
    {
        if (key is null)
        {
            _console.Warning("Preferences: a value was written without a key; it is ignored.");
            return;
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            // The file holding this very value already has nothing to commit: a start that writes
            // back what it read does not wait for the disk.
            if (!_pending.ContainsKey(key) && !_deleteAllPending && value.ApproximateSize <= CacheLimitBytes && Read(key) == value)
                return;
            _pending[key] = value;
            _cache.Remove(key);
        }
    }

    /// <summary>Runs a read on the file; a damaged file is moved aside and any failure reads as <paramref name="missing"/>.</summary>
    private T FromFile<T>(string key, Func<PreferenceCommands, string, T> query, T missing)
    {
        try
        {
            return query(_commands!, key);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            RecoverFromDamage(e.Message);
            return missing;
        }
        catch (SqliteException e)
        {
            _console.Error($"Preferences: reading '{key}' failed ({e.Message}); using the default.");
            return missing;
        }
    }

    private void ReportUnreadable(string key, string problem) =>
        _console.Error($"Preferences: '{key}' {problem}; it reads as absent.");

    private bool SaveLocked()
    {
        if (_pending.Count == 0 && !_deleteAllPending)
            return true;
        if (_connection is not null)
        {
            try
            {
                Commit();
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                // The file went bad under us: start a fresh one and commit the pending changes there.
                RecoverFromDamage(e.Message);
                if (!TryCommitAfterRecovery())
                    return false;
            }
            catch (SqliteException e)
            {
                _console.Error($"Preferences could not be saved ({e.Message}); the changes stay pending.");
                return false;
            }
        }
        if (_deleteAllPending)
            _cache.Clear();
        foreach (var (key, value) in _pending)
        {
            if (_connection is null || value.ApproximateSize <= CacheLimitBytes)
                _cache[key] = value;
        }
        _pending.Clear();
        _deleteAllPending = false;
        return true;
    }

    private bool TryCommitAfterRecovery()
    {
        if (_connection is null)
            return true;
        try
        {
            Commit();
            return true;
        }
        catch (SqliteException e)
        {
            _console.Error($"Preferences could not be saved ({e.Message}); the changes stay pending.");
            return false;
        }
    }

    private void Commit()
    {
        using var transaction = _connection!.BeginTransaction();
        if (_deleteAllPending)
            _commands!.DeleteAll(transaction);
        foreach (var (key, value) in _pending)
        {
            if (value.Exists)
                _commands!.Upsert(transaction, key, value);
            else
                _commands!.Delete(transaction, key);
        }
        transaction.Commit();
    }

    private void OpenFile()
    {
        var path = FilePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Connect(path);
        }
        catch (Exception e) when (e is SqliteException sqlite && IsDamage(sqlite) || e is DamagedStoreException)
        {
            CloseConnection();
            RecoverFromDamage(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _console.Error($"Preferences file '{path}' could not be opened ({e.Message}); values are kept in memory for this run only.");
        }
    }

    /// <summary>Moves the damaged file aside and opens a fresh one; pending changes are kept.</summary>
    private void RecoverFromDamage(string reason)
    {
        var path = FilePath!;
        CloseConnection();
        _cache.Clear();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (File.Exists(path))
                File.Move(path, target);
            // The journal files belong to the damaged file; a fresh file must not replay them.
            MoveIfPresent(path + "-wal", target + "-wal");
            MoveIfPresent(path + "-shm", target + "-shm");
            _console.Error($"Preferences file '{path}' is damaged ({reason}); moved it aside to '{target}' and started a fresh store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.Error($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}); values are kept in memory for this run only.");
            return;
        }
        try
        {
            Connect(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException)
        {
            CloseConnection();
            _console.Error($"Preferences file '{path}' could not be created ({e.Message}); values are kept in memory for this run only.");
        }
    }

    private void Connect(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and stop it being moved aside.
            Pooling = false,
            // The client library retries a busy file on its own for this long; without it a file
            // locked by another program would hold a save for 30 s instead of the busy time-out.
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        Execute($"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
        Execute("PRAGMA synchronous = FULL");
        // WAL is a property of the file: set once, it stays.
        if (!string.Equals(Scalar("PRAGMA journal_mode"), "wal", StringComparison.OrdinalIgnoreCase))
            Scalar("PRAGMA journal_mode = WAL");
        Execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        // A table of another layout (another program's, an older format) would fail every read and
        // save of every run: it is a damaged store as much as bad pages are.
        if (LayoutProblem() is { } layout)
            throw new DamagedStoreException(layout);
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new DamagedStoreException($"integrity check: {check}");
        _commands = new PreferenceCommands(_connection);
    }

    /// <summary>Null when "preferences" is a table of exactly key (the primary key), kind and value; else what differs.</summary>
    private string? LayoutProblem()
    {
        var type = Scalar("SELECT type FROM sqlite_master WHERE name = 'preferences'");
        if (!string.Equals(type, "table", StringComparison.Ordinal))
            return $"'preferences' is a {type}, not a table";
        var columns = new List<string>();
        using (var command = _connection!.CreateCommand())
        {
            command.CommandText = "SELECT name, pk FROM pragma_table_info('preferences') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0) + (reader.GetInt64(1) == 1 ? " (primary key)" : reader.GetInt64(1) > 1 ? " (part of the key)" : ""));
        }
        var layout = string.Join(", ", columns);
        return layout == "key (primary key), kind, value" ? null : $"the preferences table has another layout: {layout}";
    }

    private void CloseConnection()
    {
        _commands?.Dispose();
        _commands = null;
        _connection?.Dispose();
        _connection = null;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void MoveIfPresent(string from, string to)
    {
        if (File.Exists(from))
            File.Move(from, to);
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteErrorCodes.Corrupt or SqliteErrorCodes.NotADatabase;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
