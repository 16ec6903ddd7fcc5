/*
 * Keeps analytics events as rows in one SQLite file, through a single connection that lives as
 * long as the store. The constructor readies the folder, the file and the schema in that order.
 * After that, Add and AddUnique write, while Count and Recent read. These calls and Dispose take
 * the same lock, so they run one at a time and may come from several threads.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tessera.LocalServices;

/// <summary>One analytics event as the collector received it.</summary>
public sealed record StoredEvent(long Row, string? EventId, string? EventType, string? UserId, long ReceivedAt, string Json);

/// <summary>
/// Every analytics event the collector receives, one row per delivery, in SQLite. The store is bounded: past
/// <see cref="MaxRows"/> rows the oldest are dropped, so a long-running game cannot fill the disk.
/// </summary>
public sealed partial class EventStore : IDisposable
{
    public const int DefaultMaxRows = 100_000;

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Held for a whole operation, reader loops included, because a SqliteConnection must not be
    /// used by two threads at once.
    /// </summary>
    private readonly object _gate = new();

    public EventStore(string path, int maxRows = DefaultMaxRows)
    {
        MaxRows = maxRows > 0 ? maxRows : DefaultMaxRows;
        // GetFullPath first, so a bare file name resolves to the current directory instead of an
        // empty folder name.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Must run before Open, which would otherwise create the file with the process's default
        // permissions. SQLite accepts an empty file as a new database.
        PrivateFile(path);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        // With pooling off, disposing the connection really closes the file, so its folder can be
        // deleted afterwards.
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        // AUTOINCREMENT never reuses a row number, which the trimming in Add relies on. The index
        // is not unique: Add may store one event_id repeatedly, and AddUnique does its own check.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                row INTEGER PRIMARY KEY AUTOINCREMENT,
                event_id TEXT,
                event_type TEXT,
                user_id TEXT,
                received_at INTEGER NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_by_id ON events(event_id);
            """);
        DatabasePath = path;
    }

    public string DatabasePath { get; }

    /// <summary>Most rows kept.</summary>
    public int MaxRows { get; }

    /// <summary>Creates the file with mode 0600 (the events hold device and user ids), or narrows an existing one.</summary>
    private static void PrivateFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            // The mode applies at creation, so the file is never briefly readable by others; the
            // handle closes on return, before SQLite opens it.
            using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner });
            return;
        }
        // Only bits beyond owner read and write trigger a change: 0644 leaves 0044 and becomes
        // 0600, while 0400 leaves nothing and stays.
        if ((File.GetUnixFileMode(path) & ~owner) != 0) File.SetUnixFileMode(path, owner);
    }

    /// <summary>Stores the event's JSON; the id, type and user are lifted out when the body has them.</summary>
    public void Add(string json)
    {
        string? id = null, type = null, user = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // TryGetProperty throws InvalidOperationException on an array or scalar, which the
            // catch below would not handle.
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                id = Text(doc.RootElement, "event_id");
                type = Text(doc.RootElement, "event_type");
                user = Text(doc.RootElement, "user_id");
            }
        }
        catch (JsonException)
        {
            // Kept as received; the columns stay empty.
        }
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "INSERT INTO events (event_id, event_type, user_id, received_at, body) VALUES ($id, $type, $user, $at, $body);";
            cmd.Parameters.AddWithValue("$id", (object?)id ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$type", (object?)type ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$user", (object?)user ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue("$body", json);
            cmd.ExecuteNonQuery();
            using var trim = _connection.CreateCommand();
            // Rows are numbered in arrival order: everything older than the newest MaxRows goes.
            trim.CommandText = "DELETE FROM events WHERE row <= (SELECT MAX(row) FROM events) - $max;";
            // With a newest row of 100005 and a limit of 100000, rows 1 to 5 go. Below the limit
            // the bound is zero or negative and nothing matches.
            trim.Parameters.AddWithValue("$max", MaxRows);
            trim.ExecuteNonQuery();
        }
    }

    public int Count(string? eventId = null)
    {
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            if (eventId is null)
            {
                cmd.CommandText = "SELECT COUNT(*) FROM events;";
            }
            else
            {
                cmd.CommandText = "SELECT COUNT(*) FROM events WHERE event_id = $id;";
                cmd.Parameters.AddWithValue("$id", eventId);
            }
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The most recent events, newest last.</summary>
    public IReadOnlyList<StoredEvent> Recent(int limit = 100)
    {
        var list = new List<StoredEvent>();
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            // The inner query picks the newest rows, the outer one restores arrival order: of rows
            // 1 to 5 with a limit of 2, it takes 5 and 4 and returns 4, 5.
            cmd.CommandText = "SELECT row, event_id, event_type, user_id, received_at, body FROM (SELECT * FROM events ORDER BY row DESC LIMIT $n) ORDER BY row;";
            // SQLite reads a negative LIMIT as no limit, so negatives become 0 and give an empty
            // list.
            cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                list.Add(new StoredEvent(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1),
                    r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4),
                    r.GetString(5)));
            }
        }
        return list;
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }

    /// <summary>
    /// Takes no lock: only the constructor calls it, before another thread can hold the store.
    /// </summary>
    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A missing or non-string value gives null, so a numeric event_id of 42 leaves the column
    /// empty. The element must be an object.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
