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
/// Only a file that SQLite reports as corrupt or not a database is moved aside (prefs.db.corrupt-&lt;timestamp&gt;)
/// and a fresh one started. Any other failure (disk full, I/O error, read-only file, locked by another process)
/// leaves the file untouched: the store runs from memory for this run, carrying over what it could read, warns once
/// ("progress will not be saved: reason") and tries the file again at the next start. A write that fails mid-run
/// switches to memory the same way, so later reads see the values the game wrote and not stale ones.
/// Thread-safe: one connection guarded by a lock.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceKinds, IDisposable
{
    public const string FileName = "prefs.db";

    // Value kinds in the "kind" column; a read of another kind gives the caller's default.
    private const long KindInt = 0, KindFloat = 1, KindText = 2, KindBool = 3;

    private readonly object _gate = new();
    private readonly bool _flushToDisk;
    private SqliteConnection? _connection;
    private SqliteCommand? _select, _upsert, _exists, _delete, _deleteAll;
    private InMemoryPreferenceStore? _fallback;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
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

    /// <summary>
    /// $XDG_DATA_HOME/Tessera, else ~/.local/share/Tessera (the folder is created on open, never a temporary
    /// folder); elsewhere the platform's local application data folder.
    /// </summary>
    public static string DefaultFolder => DefaultFolderFor(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetEnvironmentVariable("HOME"));

    /// <summary>The default folder for the given environment values (null or empty: not set).</summary>
    public static string DefaultFolderFor(string? xdgDataHome, string? home)
    {
        if (!OperatingSystem.IsWindows())
        {
            // A relative XDG_DATA_HOME is invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
                return Path.Combine(xdgDataHome, "Tessera");
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
                return Path.Combine(home, ".local", "share", "Tessera");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Tessera");
    }

    /// <summary>Creates a private folder (0700 on Unix; an existing one is left as it is).</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Creates the file empty with mode 0600 when missing, and narrows an existing one to 0600 (Unix).</summary>
    public static void EnsurePrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            if (Directory.Exists(path)) return;
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner,
            });
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~owner & (UnixFileMode)0x1FF) != 0) File.SetUnixFileMode(path, mode & owner);
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours to narrow (another owner); the file itself may still be perfectly usable.
        }
    }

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
            if (!Read(key, KindInt, out var v) || v is not long l) return defaultValue;
            if (l is < int.MinValue or > int.MaxValue)
            {
                ReportOnce(key, $"holds {l}, outside the 32-bit range");
                return defaultValue;
            }
            return (int)l;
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

    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_fallback is { } f) return f.KindOf(key);
            long stored = -1;
            Run(() =>
            {
                if (_select is null) return false;
                _select.Parameters[0].Value = key;
                using var reader = _select.ExecuteReader();
                if (!reader.Read()) return false;
                stored = reader.GetInt64(0);
                return true;
            }, "read", false);
            return stored switch
            {
                KindInt => PreferenceKind.Int, KindFloat => PreferenceKind.Float, KindText => PreferenceKind.Text,
                KindBool => PreferenceKind.Bool, _ => null,
            };
        }
    }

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
            var done = Run(() =>
            {
                if (_fallback is not null) { _fallback.DeleteKey(key); return true; }
                _delete!.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
                return true;
            }, "delete", false);
            if (!done) _fallback?.DeleteKey(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            var done = Run(() =>
            {
                if (_fallback is not null) { _fallback.DeleteAll(); return true; }
                _deleteAll!.ExecuteNonQuery();
                return true;
            }, "delete", false);
            if (!done) _fallback?.DeleteAll();
        }
    }

    /// <summary>Reads the stored value when its kind matches. Caller holds the lock.</summary>
    private bool Read(string key, long kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        object? found = null;
        long storedKind = -1;
        var ok = Run(() =>
        {
            if (_select is null) return false; // fell back to memory during recovery: nothing stored
            _select.Parameters[0].Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read()) return false;
            storedKind = reader.GetInt64(0);
            if (storedKind != kind) return false;
            found = reader.IsDBNull(1) ? null : reader.GetValue(1);
            return true;
        }, "read", false);
        if (!ok && storedKind >= 0 && storedKind != kind)
            ReportOnce(key, $"holds {KindName(storedKind)}, read as {KindName(kind)}");
        value = found;
        return ok;
    }

    private static string KindName(long kind) => kind switch
    {
        KindInt => "an integer", KindFloat => "a float", KindText => "a text", KindBool => "a boolean",
        _ => $"an unknown kind ({kind})",
    };

    /// <summary>A stored value that reads as the default: said once per key and run, not on every frame.</summary>
    private void ReportOnce(string key, string what)
    {
        if (_reported.Add(key))
            EngineLog.Warning($"Preference '{key}' {what}; the default is used instead.");
    }

    private void Write(string key, long kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var done = Run(() =>
            {
                if (_fallback is not null)
                {
                    Put(_fallback, key, kind, value);
                    return true;
                }
                _upsert!.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = kind;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
                return true;
            }, "write", false);
            if (!done && _fallback is not null) Put(_fallback, key, kind, value);
        }
    }

    private static void Put(InMemoryPreferenceStore store, string key, long kind, object? value)
    {
        switch (value)
        {
            case long l when kind == KindInt: store.SetInt(key, unchecked((int)l)); break;
            case long l when kind == KindBool: store.SetBool(key, l != 0); break;
            case double d when kind == KindFloat: store.SetFloat(key, (float)d); break;
            case long l when kind == KindFloat: store.SetFloat(key, l); break;
            case DBNull or null when kind == KindFloat: store.SetFloat(key, float.NaN); break;
            case string s when kind == KindText: store.SetString(key, s); break;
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
            if (what is "write" or "delete")
            {
                // The file stopped taking writes (read-only, disk full, I/O error): keep playing from memory with
                // what is stored now, so the game never reads stale values back. The file is left as it is.
                SwitchToMemory(e.Message);
                return onFailure;
            }
            EngineLog.Error($"Preference store {what} failed: {e.Message}");
            return onFailure;
        }
    }

    /// <summary>Moves to memory for the rest of the run, copying every value the file still gives.</summary>
    private void SwitchToMemory(string reason)
    {
        var memory = new InMemoryPreferenceStore();
        try
        {
            if (_connection is not null) CopyAll(_connection, memory);
        }
        catch (SqliteException)
        {
            // Whatever could not be read stays at its default.
        }
        CloseConnection();
        UseFallback($"{FilePath}: {reason}", memory);
    }

    private static void CopyAll(SqliteConnection connection, InMemoryPreferenceStore into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            Put(into, reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
    }

    private static bool IsCorruption(SqliteException e) =>
        e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    // ---- opening and recovery -----------------------------------------------------------------------------

    private void OpenOrRecover()
    {
        try
        {
            CreatePrivateFolder(Folder);
            EnsurePrivateFile(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UseFallback($"{FilePath} cannot be created ({e.Message})", ReadOnlyCopy());
            return;
        }

        string corruption;
        try
        {
            Open();
            return;
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            corruption = e.Message;
            CloseConnection();
        }
        catch (InvalidDataException e)
        {
            corruption = e.Message; // the integrity check found damage
            CloseConnection();
        }
        catch (SqliteException e) when (Directory.Exists(FilePath))
        {
            // A folder in the file's place holds no save; moving it aside loses nothing.
            corruption = e.Message;
            CloseConnection();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A healthy save on a full disk, a read-only file, an I/O error, another process holding the lock:
            // the file is never touched; the next start tries it again.
            CloseConnection();
            UseFallback($"{FilePath} cannot be opened ({e.Message})", ReadOnlyCopy());
            return;
        }

        if (!MoveAside(corruption)) { UseFallback($"{FilePath} is corrupt and could not be moved aside", null); return; }
        try
        {
            EnsurePrivateFile(FilePath);
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            CloseConnection();
            UseFallback($"a fresh file could not be created ({e.Message})", null);
        }
    }

    /// <summary>What a file that cannot be opened for writing still gives when opened read-only; null if nothing.</summary>
    private InMemoryPreferenceStore? ReadOnlyCopy()
    {
        if (!File.Exists(FilePath)) return null;
        // First a normal read-only open (sees the write-ahead log); where even that needs space or locks the file
        // system refuses, the main file alone, opened as immutable.
        foreach (var source in new[] { FilePath, new Uri(Path.GetFullPath(FilePath)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder
                {
                    DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1,
                }.ToString();
                using var connection = new SqliteConnection(cs);
                connection.Open();
                var memory = new InMemoryPreferenceStore();
                CopyAll(connection, memory);
                return memory;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // try the next way
            }
        }
        return null;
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

    private void UseFallback(string why, InMemoryPreferenceStore? carried)
    {
        if (_fallback is not null) return;
        FallbackReason = why;
        EngineLog.Warning($"progress will not be saved: {why}");
        _fallback = carried ?? new InMemoryPreferenceStore();
    }

    /// <summary>Why the store runs from memory, or null when it writes to its file.</summary>
    public string? FallbackReason { get; private set; }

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
        EngineLog.Error($"Preference store {FilePath} is corrupt{(reason is null ? "" : $" ({reason})")}; " +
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
