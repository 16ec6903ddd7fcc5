/*
 * Receives analytics events posted to the backend path and shows them, beside the collector's
 * events, as a web page and as JSON. Map opens a MirrorStore next to the collector's database,
 * records it for the host and registers the three routes. ReceiveMirror stores an event only after
 * TryReadMirror has accepted the whole body. Listing and Page share TryQuery, NewestEvents and the
 * store's Newest and differ in how they present the result. Queries made here on the collector's
 * database open it read-only, on a fresh connection each time.
 */
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Tessera.LocalServices;

/// <summary>
/// The backend's analytics endpoint (the SDK's mirror stores events with typed parameters there) and the read-only
/// events inspector: an HTML page and a JSON listing of what the collector and the backend received, newest first.
/// </summary>
public static partial class AnalyticsEndpoints
{
    public const string BackendAnalyticsPath = "/backend/analytics";
    /// <summary>
    /// Doubles as the action of the page's filter form, so route and form stay in step.
    /// </summary>
    public const string InspectorPath = "/inspector";
    public const string InspectorJsonPath = "/inspector/events.json";

    /// <summary>
    /// Inclusive: 100 parameters pass and 101 are refused.
    /// </summary>
    private const int MaxParameters = 100;
    /// <summary>
    /// Counted in UTF-16 characters, not bytes, for each text value.
    /// </summary>
    private const int MaxText = 4096;
    /// <summary>
    /// Used when the query has no limit or an empty one.
    /// </summary>
    private const int DefaultLimit = 200;

    /// <summary>
    /// Gives each host in the process its own store. Keys are held weakly, so an entry here does
    /// not keep an otherwise unused host alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalServicesHost, MirrorStore> Mirrors = new();

    /// <summary>The backend analytics events this host has stored.</summary>
    public static MirrorStore Mirror(this LocalServicesHost host) =>
        Mirrors.TryGetValue(host, out var store) ? store : throw new InvalidOperationException("The host has not started.");

    /// <summary>
    /// Has to run before Mirror is called for the host, which otherwise throws.
    /// </summary>
    public static void Map(WebApplication app, LocalServicesHost host)
    {
        // Needs the host's event store to exist already, with a database path that names a folder.
        var folder = Path.GetDirectoryName(host.Events.DatabasePath)!;
        var mirror = new MirrorStore(Path.Combine(folder, "mirror.db"));
        Mirrors.AddOrUpdate(host, mirror);
        // ApplicationStopped fires after the server has finished its graceful shutdown, so
        // requests still being completed can use the store until then.
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(mirror.Dispose);

        app.MapPost(BackendAnalyticsPath, (HttpContext ctx) => ReceiveMirror(ctx, mirror));
        app.MapGet(InspectorJsonPath, (HttpContext ctx) => Listing(ctx, host, mirror));
        app.MapGet(InspectorPath, (HttpContext ctx) => Page(ctx, host, mirror));
    }

    // ---- backend analytics ----------------------------------------------------------------------------------

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,99}$")]
    private static partial Regex NameRule();

    /// <summary>
    /// Each refusal answers 400 and returns before the store is touched, so an event is kept whole
    /// or not at all.
    /// </summary>
    private static async Task ReceiveMirror(HttpContext ctx, MirrorStore mirror)
    {
        if (!IsJsonContent(ctx.Request.ContentType))
        {
            await Refuse(ctx, "content type must be application/json").ConfigureAwait(false);
            return;
        }
        JsonNode? body;
        try
        {
            // An empty body throws JsonException. The literal null yields a null node, which
            // TryReadMirror refuses as not an object.
            body = await JsonNode.ParseAsync(ctx.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            await Refuse(ctx, "body is not JSON").ConfigureAwait(false);
            return;
        }
        if (!TryReadMirror(body, out var name, out var parameters, out var why))
        {
            await Refuse(ctx, why).ConfigureAwait(false);
            return;
        }
        // Stores first and answers afterwards, so a client that reads ok knows that Add has
        // returned.
        mirror.Add(name, parameters);
        ctx.Response.StatusCode = 200;
        await ctx.Response.WriteAsJsonAsync(new { ok = true }).ConfigureAwait(false);
    }

    /// <summary>{"name": text, "parameters": [{"name": text, and exactly one of "long", "double", "text"}]}; nothing else.</summary>
    public static bool TryReadMirror(JsonNode? body, out string name, out List<MirrorParameter> parameters, out string why)
    {
        // Set up front so that every early return leaves the out values assigned. After a failure
        // name and parameters may hold what was read before the bad item, so use them only when
        // the result is true.
        name = "";
        parameters = [];
        why = "";
        if (body is not JsonObject obj) return Fail("body must be an object", out why);
        foreach (var (member, _) in obj)
        {
            if (member is not ("name" or "parameters")) return Fail("unknown member " + member, out why);
        }
        // A missing member and a JSON null both come back as null and fail the JsonValue test, so
        // they get the same message as a malformed name.
        if (obj["name"] is not JsonValue n || !n.TryGetValue(out string? text) || !NameRule().IsMatch(text))
            return Fail("name must be a letter then letters, digits or underscores (at most 100)", out why);
        name = text;
        if (obj["parameters"] is not JsonArray list) return Fail("parameters must be a list", out why);
        if (list.Count > MaxParameters) return Fail("too many parameters", out why);
        // Ordinal comparison makes "Level" and "level" two different parameters.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            // Two members, one of which must be the name, leave room for exactly one value.
            // {"name": "a", "long": 1, "text": "b"} has three and stops here; {"name": "a", "int":
            // 1} passes this test but matches no type below.
            if (item is not JsonObject p || p.Count != 2) return Fail("a parameter is a name and one typed value", out why);
            if (p["name"] is not JsonValue pn || !pn.TryGetValue(out string? pname) || !NameRule().IsMatch(pname))
                return Fail("a parameter name is missing or not a name", out why);
            if (!seen.Add(pname)) return Fail("parameter " + pname + " appears twice", out why);
            // Stays null when no branch accepts the value, which covers an unknown type, a wrong
            // JSON kind and a value out of range.
            MirrorParameter? parsed = null;
            // The member name picks the type and nothing is converted: "long" with 1.5 or with "5"
            // in quotes is refused, as is a whole number beyond 64 bits. For "double", the finite
            // test catches literals such as 1e999, which read as infinity.
            if (p["long"] is JsonValue lv && lv.GetValueKind() == JsonValueKind.Number && lv.TryGetValue(out long l))
                parsed = new MirrorParameter(pname, "long", l, null, null);
            else if (p["double"] is JsonValue dv && dv.GetValueKind() == JsonValueKind.Number && dv.TryGetValue(out double d) && double.IsFinite(d))
                parsed = new MirrorParameter(pname, "double", null, d, null);
            else if (p["text"] is JsonValue tv && tv.TryGetValue(out string? t) && t.Length <= MaxText)
                parsed = new MirrorParameter(pname, "text", null, null, t);
            if (parsed is null) return Fail("parameter " + pname + " needs a long, double or text value", out why);
            parameters.Add(parsed);
        }
        return true;
    }

    /// <summary>
    /// Sets the reason and returns false, so a caller can refuse in a single return statement.
    /// </summary>
    private static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }

    private static bool IsJsonContent(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return false;
        // Drops parameters before comparing: "application/json; charset=utf-8" becomes
        // "application/json". The rest must match in full, not just at the start.
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Writing the text starts the response, so callers must return straight afterwards.
    /// </summary>
    private static async Task Refuse(HttpContext ctx, string why)
    {
        ctx.Response.StatusCode = 400;
        ctx.Response.ContentType = "text/plain";
        await ctx.Response.WriteAsync(why).ConfigureAwait(false);
    }

    // ---- the collector's events, read-only --------------------------------------------------------------------

    private static List<StoredEvent> NewestEvents(LocalServicesHost host, int limit, string? type)
    {
        var list = new List<StoredEvent>();
        // In read-only mode a missing file is an error instead of being created. Without pooling,
        // disposing the connection really closes the file, so no handle lingers between requests.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = host.Events.DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        // The type reaches SQL only as a bound parameter; the choice is between two fixed
        // statements. Descending row order combined with LIMIT keeps the highest row numbers.
        cmd.CommandText = type is null
            ? "SELECT row, event_id, event_type, user_id, received_at, body FROM events ORDER BY row DESC LIMIT $n;"
            : "SELECT row, event_id, event_type, user_id, received_at, body FROM events WHERE event_type = $type ORDER BY row DESC LIMIT $n;";
        cmd.Parameters.AddWithValue("$n", limit);
        if (type is not null) cmd.Parameters.AddWithValue("$type", type);
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // Event id, type and user may be null in the table. The row, time and body are read
            // without a null test, so those columns must hold values.
            list.Add(new StoredEvent(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1),
                r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4), r.GetString(5)));
        }
        return list;
    }

    private static List<string> EventTypes(LocalServicesHost host)
    {
        var list = new List<string>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = host.Events.DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        // Looks at the whole table, not at the filtered rows, so the page can offer types that the
        // current view leaves out. Null types are excluded because GetString would throw on them.
        cmd.CommandText = "SELECT DISTINCT event_type FROM events WHERE event_type IS NOT NULL ORDER BY event_type;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// Reads the filter shared by the page and the listing. Type is null when no filter is wanted;
    /// the out values count only when the result is true.
    /// </summary>
    private static bool TryQuery(HttpContext ctx, out string? type, out int limit, out string why)
    {
        type = null;
        limit = DefaultLimit;
        why = "";
        // A misspelt key such as "limt" is refused instead of quietly giving the default.
        foreach (var key in ctx.Request.Query.Keys)
        {
            if (key is not ("type" or "limit")) return Fail("unknown query parameter " + key, out why);
        }
        // Absent and empty are treated alike, which the form depends on: its "All" option submits
        // an empty type.
        var t = ctx.Request.Query["type"].ToString();
        if (t.Length > 0)
        {
            if (t.Length > 100) return Fail("type is too long", out why);
            type = t;
        }
        var l = ctx.Request.Query["limit"].ToString();
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fail, and the range test
        // refuses 0 and 5001. A failed parse also overwrites the default in limit with 0.
        if (l.Length > 0 && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 5000))
            return Fail("limit must be a whole number from 1 to 5000", out why);
        return true;
    }

    private static async Task Listing(HttpContext ctx, LocalServicesHost host, MirrorStore mirror)
    {
        if (!TryQuery(ctx, out var type, out var limit, out var why))
        {
            await Refuse(ctx, why).ConfigureAwait(false);
            return;
        }
        var events = new JsonArray();
        foreach (var e in NewestEvents(host, limit, type))
        {
            JsonNode? body;
            try
            {
                body = JsonNode.Parse(e.Json);
            }
            catch (JsonException)
            {
                // A stored body that does not parse is listed as a plain string, so one bad row
                // does not fail the whole listing.
                body = JsonValue.Create(e.Json);
            }
            events.Add(new JsonObject
            {
                ["row"] = e.Row, ["received_at"] = e.ReceivedAt, ["event_id"] = e.EventId, ["event_type"] = e.EventType,
                ["user_id"] = e.UserId, ["body"] = body,
            });
        }
        var mirrored = new JsonArray();
        // Both lists are given the full limit; it is not divided between them.
        foreach (var m in mirror.Newest(limit, type))
        {
            var parameters = new JsonArray();
            foreach (var p in m.Parameters)
            {
                // The value keeps its JSON type, number or string, and kind tells a long from a
                // double for readers that see only numbers.
                parameters.Add(new JsonObject
                {
                    ["name"] = p.Name, ["kind"] = p.Kind,
                    ["value"] = p.Kind switch { "long" => JsonValue.Create(p.Long), "double" => JsonValue.Create(p.Double), _ => JsonValue.Create(p.Text) },
                });
            }
            mirrored.Add(new JsonObject { ["row"] = m.Row, ["received_at"] = m.ReceivedAt, ["name"] = m.Name, ["parameters"] = parameters });
        }
        // Headers have to be set before the body is written, because they are sent when the
        // response starts.
        SafeHeaders(ctx);
        await ctx.Response.WriteAsJsonAsync(new JsonObject { ["events"] = events, ["mirrored"] = mirrored }).ConfigureAwait(false);
    }

    private static void SafeHeaders(HttpContext ctx)
    {
        // Everything shown was sent by clients: no script may run and nothing is fetched from elsewhere.
        ctx.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        // Makes browsers keep to the declared content type, so JSON holding client text is not
        // interpreted as HTML.
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // Keeps the answer out of caches, so a reload queries the databases again.
        ctx.Response.Headers["Cache-Control"] = "no-store";
    }

    // ---- the page ---------------------------------------------------------------------------------------------

    private static async Task Page(HttpContext ctx, LocalServicesHost host, MirrorStore mirror)
    {
        if (!TryQuery(ctx, out var type, out var limit, out var why))
        {
            await Refuse(ctx, why).ConfigureAwait(false);
            return;
        }
        var events = NewestEvents(host, limit, type);
        var mirrored = mirror.Newest(limit, type);
        // Only a starting capacity; the builder grows past it when needed.
        var html = new StringBuilder(16_384);
        // The indentation of the closing quotes is stripped from every line, so each line must be
        // indented at least that far. The string is not interpolated, so the CSS braces are
        // literal.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Events inspector</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>
            body{margin:0;font:14px/1.4 "DejaVu Sans",system-ui,sans-serif;background:#f3f1ec;color:#222}
            header{background:#2d3142;color:#fff;padding:14px 24px;display:flex;align-items:center;gap:24px;flex-wrap:wrap}
            header h1{font-size:20px;margin:0;font-weight:600}
            header .counts{opacity:.8}
            form{margin-left:auto;display:flex;gap:8px;align-items:center}
            select,button{font:inherit;padding:4px 8px;border-radius:6px;border:1px solid #888}
            main{display:grid;grid-template-columns:minmax(0,3fr) minmax(0,2fr);gap:20px;padding:20px 24px}
            h2{font-size:16px;margin:0 0 10px}
            .card{background:#fff;border-radius:10px;box-shadow:0 1px 3px rgba(0,0,0,.12);padding:10px 14px;margin-bottom:12px}
            .card .top{display:flex;gap:10px;align-items:baseline;flex-wrap:wrap}
            .type{font-weight:700;color:#8a3ffc}.mirror .type{color:#0b7a75}
            .when{color:#666;font-size:12px}.id{color:#999;font-size:11px;font-family:"DejaVu Sans Mono",monospace}
            table{border-collapse:collapse;margin-top:6px;width:100%}
            td{padding:2px 8px 2px 0;vertical-align:top;font-family:"DejaVu Sans Mono",monospace;font-size:12px;word-break:break-all}
            td.k{color:#555;white-space:nowrap;width:1%}
            .kind{font-size:10px;background:#e4f3f2;color:#0b7a75;border-radius:4px;padding:0 4px;margin-left:4px}
            details{margin-top:6px}summary{cursor:pointer;color:#555;font-size:12px}
            .empty{color:#777;font-style:italic}
            </style></head><body>
            """);
        // The counts are taken without the filter, so they can exceed the number of cards below.
        html.Append("<header><h1>Events inspector</h1><span class=\"counts\">")
            .Append(host.Events.Count().ToString(CultureInfo.InvariantCulture)).Append(" collected · ")
            .Append(mirror.Count().ToString(CultureInfo.InvariantCulture)).Append(" mirrored · newest first</span>")
            .Append("<form method=\"get\" action=\"").Append(InspectorPath).Append("\"><label for=\"type\">Event type</label>")
            .Append("<select id=\"type\" name=\"type\"><option value=\"\">All</option>");
        foreach (var t in EventTypes(host))
        {
            // E is needed in both places, since types are client text placed in an attribute and
            // in content. If no option equals the requested type, none is marked and the browser
            // shows "All".
            html.Append("<option value=\"").Append(E(t)).Append('"').Append(t == type ? " selected" : "").Append('>')
                .Append(E(t)).Append("</option>");
        }
        html.Append("</select><button type=\"submit\">Show</button></form></header><main><section id=\"events\"><h2>Collected by the analytics service</h2>");
        if (events.Count == 0) html.Append("<p class=\"empty\">No events yet.</p>");
        // Only the first card, the newest event, starts with its envelope unfolded.
        for (var i = 0; i < events.Count; i++) AppendEvent(html, events[i], open: i == 0);
        html.Append("</section><section id=\"mirrored\"><h2>Mirrored to the backend</h2>");
        if (mirrored.Count == 0) html.Append("<p class=\"empty\">No mirrored events yet.</p>");
        foreach (var m in mirrored)
        {
            html.Append("<div class=\"card mirror\" data-name=\"").Append(E(m.Name)).Append("\"><div class=\"top\"><span class=\"type\">")
                .Append(E(m.Name)).Append("</span><span class=\"when\">").Append(When(m.ReceivedAt)).Append("</span></div><table>");
            foreach (var p in m.Parameters)
            {
                // Kind goes in without encoding and relies on being one of the three literals that
                // TryReadMirror assigns; name and value come from clients and are encoded.
                html.Append("<tr><td class=\"k\">").Append(E(p.Name)).Append("<span class=\"kind\">").Append(p.Kind)
                    .Append("</span></td><td>").Append(E(p.ValueText)).Append("</td></tr>");
            }
            html.Append("</table></div>");
        }
        html.Append("</section></main></body></html>");
        SafeHeaders(ctx);
        ctx.Response.ContentType = "text/html; charset=utf-8";
        await ctx.Response.WriteAsync(html.ToString()).ConfigureAwait(false);
    }

    private static void AppendEvent(StringBuilder html, StoredEvent e, bool open)
    {
        // Stays null both for text that does not parse and for JSON that is not an object. Either
        // way the stored text is shown raw in a pre block, and the method ends there.
        JsonObject? body = null;
        try
        {
            body = JsonNode.Parse(e.Json) as JsonObject;
        }
        catch (JsonException)
        {
        }
        html.Append("<div class=\"card event\" data-type=\"").Append(E(e.EventType ?? "")).Append("\"><div class=\"top\"><span class=\"type\">")
            .Append(E(e.EventType ?? "(no type)")).Append("</span><span class=\"when\">").Append(When(e.ReceivedAt))
            .Append("</span><span class=\"id\">").Append(E(e.EventId ?? "")).Append("</span></div>");
        if (body is null)
        {
            html.Append("<pre>").Append(E(e.Json)).Append("</pre></div>");
            return;
        }
        html.Append("<table>");
        // The event's own data fills the first, always visible table; the remaining members go
        // into the foldable envelope.
        if (body["event_data"] is JsonObject data)
        {
            foreach (var (k, v) in data) Row(html, k, v);
        }
        html.Append(open ? "</table><details open><summary>Envelope</summary><table>" : "</table><details><summary>Envelope</summary><table>");
        foreach (var (k, v) in body)
        {
            // Left out of the envelope because its members belong in the table above.
            if (k == "event_data") continue;
            // Flattens one level: {"device": {"os": "x"}} becomes a row "device.os" with value x.
            // Anything nested deeper is printed as JSON by Row.
            if (v is JsonObject inner)
            {
                foreach (var (ik, iv) in inner) Row(html, k + "." + ik, iv);
            }
            else
            {
                Row(html, k, v);
            }
        }
        html.Append("</table></details></div>");
    }

    /// <summary>
    /// Strings appear without quotes and other values as JSON text. A JSON null arrives as a null
    /// node and prints as null.
    /// </summary>
    private static void Row(StringBuilder html, string key, JsonNode? value) =>
        html.Append("<tr><td class=\"k\">").Append(E(key)).Append("</td><td>")
            .Append(E(value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "null"))
            .Append("</td></tr>");

    /// <summary>
    /// Takes milliseconds since the Unix epoch, so 0 gives 1970-01-01 00:00:00.000 UTC. The result
    /// has offset zero, which makes the fixed UTC suffix correct.
    /// </summary>
    private static string When(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss.fff 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes angle brackets, ampersands and both kinds of quote, so the result fits element
    /// content and quoted attributes. Client text added to the page must pass through here.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
