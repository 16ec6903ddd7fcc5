/*
 * Stores named events and their ordered, typed parameters in two SQLite tables and reads them back
 * newest first. The constructor prepares the folder and file, opens the one connection and creates
 * the tables. Add writes an event and its parameters in one transaction, and Newest rebuilds them
 * as MirrorEvent records. The public methods take the same lock, because they share that
 * connection.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.LocalServices;

/// <summary>One typed parameter of a mirrored backend event: exactly one of the three values is set.</summary>
public sealed record MirrorParameter(string Name, string Kind, long? Long, double? Double, string? Text)
{
    /// <summary>
    /// Invariant culture keeps the decimal point on every machine, and "R" writes a double so that
    /// it parses back to the same value. A "long" or "double" whose matching value is null throws
    /// here.
    /// </summary>
    public string ValueText => Kind switch
    {
        "long" => Long!.Value.ToString(CultureInfo.InvariantCulture),
        "double" => Double!.Value.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}

/// <summary>
/// Row comes from the AUTOINCREMENT key, so a higher one was added later. ReceivedAt is Unix time
/// in milliseconds, stamped by Add and not by the sender.
/// </summary>
public sealed record MirrorEvent(long Row, string Name, long ReceivedAt, IReadOnlyList<MirrorParameter> Parameters);

/// <summary>Events of the mobile backend's analytics service, each with its typed parameters, in SQLite.</summary>
public sealed class MirrorStore : IDisposable
{
    private readonly SqliteConnection _connection;
    /// <summary>
    /// A SqliteConnection must not be used by several threads at once.
    /// </summary>
    private readonly object _gate = new();

    public MirrorStore(string path)
    {
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Must come before Open, which would otherwise create the file with the process's default
        // permissions.
        PrivateFile(path);
        // Without pooling, Dispose really closes the file instead of leaving a handle open in the
        // pool.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        // The WAL mode is stored in the database file, while the synchronous setting holds only
        // for this connection and must be set on each open. With NORMAL, a power cut can lose the
        // latest commits but doesn't damage the database.
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        // Existing tables are left as they are, so a column changed here doesn't reach a database
        // made earlier. The CHECK makes Add fail for any other kind.
        Execute("""
            CREATE TABLE IF NOT EXISTS mirror_events (
                row INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                received_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS mirror_parameters (
                event_row INTEGER NOT NULL REFERENCES mirror_events(row),
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                kind TEXT NOT NULL CHECK (kind IN ('long', 'double', 'text')),
                long_value INTEGER,
                double_value REAL,
                text_value TEXT,
                PRIMARY KEY (event_row, position)
            );
            """);
    }

    /// <summary>The mirrored events carry user data: the file is readable by its owner only.</summary>
    private static void PrivateFile(string path)
    {
        // Windows has no Unix file modes, and the calls below throw there.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // The mode is given at creation, so the file never exists with wider rights. SQLite
            // treats the empty file as a new database.
            using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner });
            return;
        }
        // Acts only on rights beyond the owner's read and write: 0644 leaves 0044 after the mask
        // and is set to 0600, while 0400 leaves nothing and stays.
        if ((File.GetUnixFileMode(path) & ~owner) != 0) File.SetUnixFileMode(path, owner);
    }

    /// <summary>
    /// If a parameter fails, the transaction is disposed without a commit, which rolls back the
    /// event row too.
    /// </summary>
    public void Add(string name, IReadOnlyList<MirrorParameter> parameters)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            long row;
            using (var cmd = _connection.CreateCommand())
            {
                cmd.Transaction = tx;
                // last_insert_rowid is kept per connection; under the lock no other insert can
                // come between.
                cmd.CommandText = "INSERT INTO mirror_events (name, received_at) VALUES ($name, $at); SELECT last_insert_rowid();";
                cmd.Parameters.AddWithValue("$name", name);
                cmd.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                row = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            for (var i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                using var cmd = _connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = """
                    INSERT INTO mirror_parameters (event_row, position, name, kind, long_value, double_value, text_value)
                    VALUES ($row, $pos, $name, $kind, $long, $double, $text);
                    """;
                cmd.Parameters.AddWithValue("$row", row);
                // The list index is stored because table rows have no order of their own; Newest
                // sorts by it.
                cmd.Parameters.AddWithValue("$pos", i);
                cmd.Parameters.AddWithValue("$name", p.Name);
                cmd.Parameters.AddWithValue("$kind", p.Kind);
                // An unset value must be passed as DBNull, since the SQLite provider refuses a
                // plain null.
                cmd.Parameters.AddWithValue("$long", (object?)p.Long ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$double", (object?)p.Double ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$text", (object?)p.Text ?? DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>The newest events first, optionally of one name.</summary>
    public IReadOnlyList<MirrorEvent> Newest(int limit, string? name = null)
    {
        // Event rows are read completely before the parameters are queried, one query per event.
        // The lock spans both steps, so no Add falls between them.
        var events = new List<(long Row, string Name, long At)>();
        var result = new List<MirrorEvent>();
        lock (_gate)
        {
            using (var cmd = _connection.CreateCommand())
            {
                cmd.CommandText = name is null
                    ? "SELECT row, name, received_at FROM mirror_events ORDER BY row DESC LIMIT $n;"
                    : "SELECT row, name, received_at FROM mirror_events WHERE name = $name ORDER BY row DESC LIMIT $n;";
                // SQLite takes a negative LIMIT as no limit, so the clamp matters: -1 becomes 0
                // and gives an empty list, 50,000 becomes 10,000.
                cmd.Parameters.AddWithValue("$n", Math.Clamp(limit, 0, 10_000));
                if (name is not null) cmd.Parameters.AddWithValue("$name", name);
                using var r = cmd.ExecuteReader();
                while (r.Read()) events.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
            }
            foreach (var (row, n, at) in events)
            {
                var parameters = new List<MirrorParameter>();
                using var cmd = _connection.CreateCommand();
                cmd.CommandText = """
                    SELECT name, kind, long_value, double_value, text_value FROM mirror_parameters
                    WHERE event_row = $row ORDER BY position;
                    """;
                cmd.Parameters.AddWithValue("$row", row);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    parameters.Add(new MirrorParameter(r.GetString(0), r.GetString(1),
                        r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetDouble(3),
                        r.IsDBNull(4) ? null : r.GetString(4)));
                }
                result.Add(new MirrorEvent(row, n, at, parameters));
            }
        }
        return result;
    }

    /// <summary>
    /// Counts events, not their parameters.
    /// </summary>
    public int Count()
    {
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM mirror_events;";
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        // Waits for a running call to end before it closes the connection.
        lock (_gate) _connection.Dispose();
    }

    /// <summary>
    /// Takes no lock: only the constructor calls it, before another thread can see the store.
    /// </summary>
    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
