using Microsoft.Data.Sqlite;
using Vaultier.Engine.Logging;

namespace Vaultier.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and texts. Every write is committed to SQLite before
/// the call returns (WAL, full sync), so a process killed a moment later loses nothing. Reads come
/// from an in-memory copy and cost no query. A damaged file is moved aside and a fresh store started.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    const int KindInt = 0;
    const int KindText = 1;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    SqliteConnection? _db;
    SqliteCommand? _upsert;
    SqliteCommand? _delete;

    /// <summary>Where the store lives; null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    PreferencesStore(string? path) { FilePath = path; }

    /// <summary>A store that is never written to disk (tests, or a data folder that cannot be written).</summary>
    public static PreferencesStore InMemory() => new(null);

    /// <summary>Opens the store at <paramref name="path"/>; never throws over a bad file.</summary>
    public static PreferencesStore Open(string path)
    {
        var store = new PreferencesStore(path);
        try
        {
            store.OpenFile();
        }
        catch (Exception first)
        {
            store.CloseDb();
            string aside = MoveAside(path);
            Log.Warn($"preferences store {path} could not be opened ({first.Message}); moved it to {aside} and started a fresh one");
            try
            {
                store.OpenFile();
            }
            catch (Exception second)
            {
                store.CloseDb();
                store._ints.Clear();
                store._texts.Clear();
                Log.Error($"preferences store {path} cannot be created ({second.Message}); settings are kept in memory for this run only");
            }
        }
        return store;
    }

    static string MoveAside(string path)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            SqliteConnection.ClearAllPools();
            if (File.Exists(path)) File.Move(path, aside, overwrite: true);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"cannot move the damaged store aside: {e.Message}");
        }
        return aside;
    }

    void OpenFile()
    {
        _ints.Clear();
        _texts.Clear();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new InvalidDataException("integrity check: " + verdict);
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT);");
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, text_value FROM prefs;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                if (r.GetInt32(1) == KindInt) _ints[key] = r.IsDBNull(2) ? 0 : unchecked((int)r.GetInt64(2));
                else _texts[key] = r.IsDBNull(3) ? "" : r.GetString(3);
            }
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, int_value, text_value) VALUES ($k, $kind, $i, $t) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$t", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
    }

    void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>True with the integer when <paramref name="key"/> holds one: one lookup where HasKey and GetInt would take three.</summary>
    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(key, out value);

    /// <summary>The integer under <paramref name="key"/>; a missing key (or one holding text) reads as the default.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The text under <paramref name="key"/>; a missing key (or one holding an integer) reads as the default.</summary>
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _texts.Remove(key);
        _ints[key] = value;
        Persist(key, KindInt, value, null);
    }

    public void SetString(string key, string? value)
    {
        value ??= "";
        _ints.Remove(key);
        _texts[key] = value;
        Persist(key, KindText, null, value);
    }

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _texts.Remove(key);
        if (_delete == null) return;
        try
        {
            _delete.Parameters["$k"].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e) { Log.Error($"preferences store: cannot delete '{key}': {e.Message}"); }
    }

    /// <summary>Every write is already durable; kept so callers can say where they expect a flush.</summary>
    public void Save() { }

    void Persist(string key, int kind, int? i, string? t)
    {
        if (_upsert == null) return;
        try
        {
            _upsert.Parameters["$k"].Value = key;
            _upsert.Parameters["$kind"].Value = kind;
            _upsert.Parameters["$i"].Value = (object?)i ?? DBNull.Value;
            _upsert.Parameters["$t"].Value = (object?)t ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The in-memory copy keeps the value for this run; the log tells a maintainer the disk refused it.
            Log.Error($"preferences store: cannot write '{key}': {e.Message}");
        }
    }

    void CloseDb()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose() => CloseDb();
}
