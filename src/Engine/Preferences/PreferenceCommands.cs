using Microsoft.Data.Sqlite;

namespace Engine.Preferences;

/// <summary>The store's prepared statements on one connection. Keys and values always travel as parameters.</summary>
internal sealed class PreferenceCommands : IDisposable
{
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _selectKind;
    private readonly SqliteParameter _selectKindKey;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteParameter _selectKey;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteKey;

    public PreferenceCommands(SqliteConnection connection)
    {
        _select = connection.CreateCommand();
        _select.CommandText = "SELECT kind, value FROM preferences WHERE key = $key";
        _selectKey = _select.Parameters.Add("$key", SqliteType.Text);

        _selectKind = connection.CreateCommand();
        // octet_length() reads only the record header, not a value of several MB.
        _selectKind.CommandText = "SELECT kind, coalesce(octet_length(value), 0) * 2 FROM preferences WHERE key = $key";
        _selectKindKey = _selectKind.Parameters.Add("$key", SqliteType.Text);

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM preferences WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM preferences";
    }

    /// <summary>
    /// The stored value; one that does not fit its kind (a 64-bit integer under the int kind, a
    /// number beyond a float's range, a kind this store never writes) is reported to
    /// <paramref name="unreadable"/> and reads as missing rather than cut to fit.
    /// </summary>
    public PreferenceValue Select(string key, Action<string, string> unreadable)
    {
        _select.Transaction = null;
        _selectKey.Value = key;
        using var reader = _select.ExecuteReader();
        if (!reader.Read())
            return PreferenceValue.Missing;
        var kind = (PreferenceKind)reader.GetInt64(0);
        switch (kind)
        {
            case PreferenceKind.Int:
                if (reader.IsDBNull(1))
                    return PreferenceValue.FromInt(0);
                var stored = reader.GetValue(1);
                if (stored is long whole and >= int.MinValue and <= int.MaxValue)
                    return PreferenceValue.FromInt((int)whole);
                unreadable(key, $"holds {Convert.ToString(stored, System.Globalization.CultureInfo.InvariantCulture)} under the int kind, which is not a whole number an int can hold");
                return PreferenceValue.Missing;
            case PreferenceKind.Float:
                // SQLite keeps NaN as NULL.
                if (reader.IsDBNull(1))
                    return PreferenceValue.FromFloat(float.NaN);
                var real = reader.GetDouble(1);
                if (double.IsFinite(real) && Math.Abs(real) > float.MaxValue)
                {
                    unreadable(key, $"holds {real.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside what a float can hold");
                    return PreferenceValue.Missing;
                }
                return PreferenceValue.FromFloat((float)real);
            case PreferenceKind.Text:
                return PreferenceValue.FromText(reader.IsDBNull(1) ? "" : reader.GetString(1));
            default:
                unreadable(key, $"is stored with the unknown kind {(long)kind}");
                return PreferenceValue.Missing;
        }
    }

    /// <summary>
    /// Runs both reads once for a key no one writes and reads a row of every kind of column, so the
    /// native calls a first read makes are bound now (binding one waits for the process's library
    /// loader, which the window's opening holds for tens of milliseconds).
    /// </summary>
    public void WarmUp()
    {
        _ = SelectKind("");
        _ = Select("", static (_, _) => { });
        using var constants = _select.Connection!.CreateCommand();
        constants.CommandText = "SELECT 1, 0.5, 'text', NULL";
        using var reader = constants.ExecuteReader();
        if (!reader.Read())
            return;
        _ = reader.GetInt64(0);
        _ = reader.GetInt32(0);
        _ = reader.GetValue(0);
        _ = reader.GetDouble(1);
        _ = reader.GetString(2);
        _ = reader.IsDBNull(3);
    }

    /// <summary>The kind of a key and the approximate size of its value, without reading the value.</summary>
    public (PreferenceKind Kind, long Size) SelectKind(string key)
    {
        _selectKindKey.Value = key;
        using var reader = _selectKind.ExecuteReader();
        if (!reader.Read())
            return (PreferenceKind.Missing, 0);
        return ((PreferenceKind)reader.GetInt32(0), reader.GetInt64(1));
    }

    public void Upsert(SqliteTransaction transaction, string key, PreferenceValue value)
    {
        _upsert.Transaction = transaction;
        _upsertKey.Value = key;
        _upsertKind.Value = (int)value.Kind;
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                _upsertValue.SqliteType = SqliteType.Integer;
                _upsertValue.Value = value.Integer;
                break;
            case PreferenceKind.Float:
                _upsertValue.SqliteType = SqliteType.Real;
                // SQLite has no NaN; NULL under the float kind stands for it.
                _upsertValue.Value = double.IsNaN(value.Real) ? DBNull.Value : value.Real;
                break;
            default:
                _upsertValue.SqliteType = SqliteType.Text;
                _upsertValue.Value = value.Text ?? "";
                break;
        }
        _upsert.ExecuteNonQuery();
    }

    public void Delete(SqliteTransaction transaction, string key)
    {
        _delete.Transaction = transaction;
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll(SqliteTransaction transaction)
    {
        _deleteAll.Transaction = transaction;
        _deleteAll.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _select.Dispose();
        _selectKind.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
    }
}
