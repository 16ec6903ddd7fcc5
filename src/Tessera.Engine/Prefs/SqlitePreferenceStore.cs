using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Engine;

/// <summary>
/// The persistent preference store: one SQLite file (prefs.db) in the user's data folder or a given folder.
/// Every write is its own committed transaction before the call returns. Journal mode is WAL with
/// synchronous=NORMAL: a commit is in the write-ahead log (the operating system's file cache) when the call returns,
/// so it survives the process being killed at any moment; only a power cut or kernel crash can lose the last
/// commits, and even then the file stays consistent. Pass <c>flushToDisk: true</c> to fsync every commit
/// (synchronous=FULL) where that matters more than write latency.
/// A file that cannot be opened or is corrupt is moved aside (prefs.db.corrupt-&lt;timestamp&gt;) and a fresh one
/// started; if no file can be used at all the store keeps values in memory so the game still runs.
/// Thread-safe: one connection guarded by a lock.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    // Value kinds in the "kind" column; a read of another kind gives the caller's default.
    private const long KindInt = 0, KindFloat = 1, KindText = 2, KindBool = 3;

    private readonly object _gate = new();
    private readonly bool _flushToDisk;
    private SqliteConnection? _connection;
    private SqliteCommand? _select, _upsert, _exists, _delete, _deleteAll;
    private InMemoryPreferenceStore? _fallback;
    private bool _disposed;

    /// <param name="folder">Folder of the store file; null means LocalApplicationData/Tessera.</param>
    /// <param name="flushToDisk">fsync every commit (survives power loss, costs a disk flush per write).</param>
    public SqlitePreferenceStore(string? folder = null, bool flushToDisk = false)
    {
        Folder = folder ?? DefaultFolder;
        FilePath = Path.Combine(Folder, FileName);
        _flushToDisk = flushToDisk;
        lock (_gate) OpenOrRecover();
    }

    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Tessera");

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>True when no file could be used and values live only in memory for this run.</summary>
    public bool IsInMemoryFallback { get { lock (_gate) return _fallback is not null; } }

    // ---- typed access -------------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (_fallback is { } f) return f.GetInt(key, defaultValue);
            return Read(key, KindInt, out var v) && v is long l ? (int)l : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (_fallback is { } f) return f.GetFloat(key, defaultValue);
            if (!Read(key, KindFloat, out var v)) return defaultValue;
            // SQLite keeps NaN as NULL.
            return v switch { double d => (float)d, long l => l, null => float.NaN, _ => defaultValue };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (_fallback is { } f) return f.GetString(key, defaultValue);
            return Read(key, KindText, out var v) && v is string s ? s : defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        lock (_gate)
        {
            if (_fallback is { } f) return f.GetBool(key, defaultValue);
            return Read(key, KindBool, out var v) && v is long l ? l != 0 : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    // SQLite has no NaN: it is kept as NULL and read back as NaN.
    public void SetFloat(string key, float value) =>
        Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);
    public void SetString(string key, string value) => Write(key, KindText, value ?? "");
    public void SetBool(string key, bool value) => Write(key, KindBool, value ? 1L : 0L);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return Run(() =>
            {
                if (_fallback is not null) return _fallback.HasKey(key);
                _exists!.Parameters[0].Value = key;
                return _exists.ExecuteScalar() is not null;
            }, "read", false);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Run(() =>
            {
                if (_fallback is not null) { _fallback.DeleteKey(key); return true; }
                _delete!.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
                return true;
            }, "delete", false);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Run(() =>
            {
                if (_fallback is not null) { _fallback.DeleteAll(); return true; }
                _deleteAll!.ExecuteNonQuery();
                return true;
            }, "delete", false);
        }
    }

    /// <summary>Reads the stored value when its kind matches. Caller holds the lock.</summary>
    private bool Read(string key, long kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        object? found = null;
        var ok = Run(() =>
        {
            if (_select is null) return false; // fell back to memory during recovery: nothing stored
            _select.Parameters[0].Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read() || reader.GetInt64(0) != kind) return false;
            found = reader.IsDBNull(1) ? null : reader.GetValue(1);
            return true;
        }, "read", false);
        value = found;
        return ok;
    }

    private void Write(string key, long kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Run(() =>
            {
                if (_fallback is not null)
                {
                    switch (value)
                    {
                        case long l when kind == KindInt: _fallback.SetInt(key, (int)l); break;
                        case long l when kind == KindBool: _fallback.SetBool(key, l != 0); break;
                        case double d: _fallback.SetFloat(key, (float)d); break;
                        case DBNull: _fallback.SetFloat(key, float.NaN); break;
                        case string s: _fallback.SetString(key, s); break;
                    }
                    return true;
                }
                _upsert!.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = kind;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
                return true;
            }, "write", false);
        }
    }

    /// <summary>
    /// Runs one operation; when the file turns out to be corrupt it is moved aside, a fresh store started and the
    /// operation tried once more. Other failures are logged and give <paramref name="onFailure"/>.
    /// </summary>
    private T Run<T>(Func<T> op, string what, T onFailure)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            return op();
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            EngineLog.Error($"Preference store {FilePath} is corrupt ({e.Message}).");
            CloseConnection();
            MoveAside();
            OpenOrRecover();
            try { return op(); }
            catch (SqliteException e2)
            {
                EngineLog.Error($"Preference store {what} failed: {e2.Message}");
                return onFailure;
            }
        }
        catch (SqliteException e)
        {
            EngineLog.Error($"Preference store {what} failed: {e.Message}");
            return onFailure;
        }
    }

    private static bool IsCorruption(SqliteException e) =>
        e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    // ---- opening and recovery -----------------------------------------------------------------------------

    private void OpenOrRecover()
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UseFallback($"its folder {Folder} cannot be created ({e.Message})");
            return;
        }

        string? firstError;
        try
        {
            Open();
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */)
        {
            // Another process holds the file: it is healthy, so it must not be moved aside.
            CloseConnection();
            UseFallback($"{FilePath} is locked by another process ({e.Message})");
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            firstError = e.Message;
            CloseConnection();
        }

        if (!MoveAside(firstError)) { UseFallback($"{FilePath} is unreadable and could not be moved aside"); return; }
        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            CloseConnection();
            UseFallback($"a fresh file could not be created ({e.Message})");
        }
    }

    private void Open()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        Exec("PRAGMA busy_timeout=5000;");
        var mode = Scalar("PRAGMA journal_mode=WAL;") as string;
        var wal = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
        if (!wal)
            EngineLog.Warning($"Preference store {FilePath}: the file system refused WAL (journal mode '{mode}'); " +
                              "using a rollback journal with a disk flush per write.");
        // A rollback journal with NORMAL can corrupt the file on power loss; FULL cannot. This path is rare.
        Exec(_flushToDisk || !wal ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        var check = Scalar("PRAGMA quick_check;") as string;
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"integrity check failed: {check}");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");

        _select = Prepare("SELECT kind, value FROM prefs WHERE key = $k;", "$k");
        _exists = Prepare("SELECT 1 FROM prefs WHERE key = $k;", "$k");
        _upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$k", "$t", "$v");
        _delete = Prepare("DELETE FROM prefs WHERE key = $k;", "$k");
        _deleteAll = Prepare("DELETE FROM prefs;");
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        cmd.Prepare();
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void UseFallback(string why)
    {
        EngineLog.Error($"Preference store unavailable: {why}. Preferences are kept in memory for this run only.");
        _fallback ??= new InMemoryPreferenceStore();
    }

    /// <summary>Moves the store file (and its journal files) aside; returns false when it could not.</summary>
    private bool MoveAside(string? reason = null)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, target);
            else if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                var side = FilePath + suffix;
                if (File.Exists(side)) File.Move(side, target + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preference store {FilePath} could not be moved aside: {e.Message}");
            return false;
        }
        EngineLog.Error($"Preference store {FilePath} was unreadable{(reason is null ? "" : $" ({reason})")}; " +
                        $"moved it to {target} and started a fresh store.");
        return true;
    }

    private void CloseConnection()
    {
        foreach (var cmd in new[] { _select, _exists, _upsert, _delete, _deleteAll }) cmd?.Dispose();
        _select = _exists = _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }
}
