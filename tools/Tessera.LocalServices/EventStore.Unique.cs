namespace Tessera.LocalServices;

/// <summary>One event for <see cref="EventStore.AddUnique"/>: its id, type and user as columns, its JSON as the body.</summary>
public readonly record struct NewEvent(string Id, string? Type, string? User, string Json);

public sealed partial class EventStore
{
    /// <summary>
    /// Stores every event whose id is not stored yet (a repeat within the list counts as stored), all in one
    /// transaction, so many callers' events share one commit. Returns how many were new.
    /// </summary>
    public int AddUnique(IReadOnlyList<NewEvent> events)
    {
        if (events.Count == 0) return 0;
        var added = 0;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = transaction;
            cmd.CommandText = """
                INSERT INTO events (event_id, event_type, user_id, received_at, body)
                SELECT $id, $type, $user, $at, $body
                WHERE NOT EXISTS (SELECT 1 FROM events WHERE event_id = $id);
                """;
            var id = cmd.Parameters.Add("$id", Microsoft.Data.Sqlite.SqliteType.Text);
            var type = cmd.Parameters.Add("$type", Microsoft.Data.Sqlite.SqliteType.Text);
            var user = cmd.Parameters.Add("$user", Microsoft.Data.Sqlite.SqliteType.Text);
            var at = cmd.Parameters.Add("$at", Microsoft.Data.Sqlite.SqliteType.Integer);
            var body = cmd.Parameters.Add("$body", Microsoft.Data.Sqlite.SqliteType.Text);
            cmd.Prepare();
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            foreach (var e in events)
            {
                id.Value = e.Id;
                type.Value = (object?)e.Type ?? DBNull.Value;
                user.Value = (object?)e.User ?? DBNull.Value;
                at.Value = now;
                body.Value = e.Json;
                added += cmd.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        return added;
    }
}
