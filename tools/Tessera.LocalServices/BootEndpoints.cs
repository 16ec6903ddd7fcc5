/*
 * Serves three start-up calls over HTTP and keeps what they delivered, so that a run can be
 * inspected afterwards. Map sends the install and stepback routes through Publisher, which unwraps
 * and checks the envelope, hands the JSON object to Register or Stepback, and then lets the host's
 * answers table replace or reshape the reply. AttributionCall takes raw JSON instead and skips
 * both the envelope and the answers table. Accepted bodies go to the StartupServices object on the
 * host, first into memory and then to a file when a folder is set. Refusals from these handlers go
 * through Refuse, which records the request, logs the reason and answers 400.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tessera.LocalServices;

/// <summary>One call the attribution SDK made: "session", "event" or "ad_revenue", with its JSON body.</summary>
public sealed record AttributionCall(string Kind, JsonObject Body);

/// <summary>
/// What the start-up services know and answer: install registrations received, stepback configurations by id,
/// and the attribution service's record of this device with every call it got.
/// </summary>
public sealed class StartupServices
{
    /// <summary>error_code of the answer for a configuration id the service does not know.</summary>
    public const int UnknownConfigErrorCode = 2;

    /// <summary>
    /// The queues are filled by the request handlers after a body has passed its checks, so refused
    /// calls don't appear here. They are concurrent collections because requests can be handled in
    /// parallel.
    /// </summary>
    public ConcurrentQueue<JsonObject> Registrations { get; } = new();
    public ConcurrentQueue<JsonObject> StepbackRequests { get; } = new();
    /// <summary>
    /// The stored object is sent as it stands, so an entry has to carry its own "error_code" if the
    /// client is to see one.
    /// </summary>
    public ConcurrentDictionary<int, JsonObject> StepbackConfigs { get; } = new();
    public ConcurrentQueue<AttributionCall> AttributionCalls { get; } = new();

    /// <summary>
    /// Names are relative to Folder.
    /// </summary>
    public const string RegistrationsFile = "install-registrations.jsonl";
    public const string StepbackRequestsFile = "stepback-requests.jsonl";
    public const string AttributionFile = "attribution-calls.jsonl";

    /// <summary>
    /// Makes appends from parallel requests take turns. Without it two writers could open the same
    /// file at once, and the loser's line would be dropped by the IOException handler in Keep.
    /// </summary>
    private readonly object _fileGate = new();

    /// <summary>Where each registration, stepback request and attribution call is also appended as a JSON line.</summary>
    public string? Folder { get; set; }

    /// <summary>
    /// Appends one JSON document per line, which works because ToJsonString writes no line breaks
    /// by default. A null or empty Folder turns the file copy off.
    /// </summary>
    internal void Keep(string file, JsonNode body)
    {
        // Read once into a local because the property can be changed while requests are running.
        var folder = Folder;
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            lock (_fileGate) File.AppendAllText(Path.Combine(folder, file), body.ToJsonString() + "\n");
        }
        catch (IOException)
        {
            // The in-memory record stays complete; the file is a convenience for looking in from outside.
        }
    }

    /// <summary>The attribution answered to every session start.</summary>
    public JsonObject Attribution { get; set; } = DefaultAttribution();

    /// <summary>
    /// Reset also does the first fill, so a new instance starts with configuration 1 already
    /// present.
    /// </summary>
    public StartupServices() => Reset();

    /// <summary>
    /// Returns the in-memory state to its starting point. Folder and lines already written to the
    /// files are left as they are. The steps share no lock, so a request running at the same time
    /// can see a half-reset state.
    /// </summary>
    public void Reset()
    {
        Registrations.Clear();
        StepbackRequests.Clear();
        AttributionCalls.Clear();
        StepbackConfigs.Clear();
        Attribution = DefaultAttribution();
        // A realistic configuration: skip one line item on rewarded, step back two on interstitial, ten-second loads.
        StepbackConfigs[1] = new JsonObject
        {
            ["error_code"] = 0, ["enable_stepback"] = true, ["interstitial_stepback"] = 2, ["rewarded_stepback"] = 1,
            ["interstitial_first_skip"] = "1", ["rewarded_first_scan_general"] = "2", ["ad_timeout"] = 10,
            ["exclude_networks"] = new JsonArray("network7"), ["interstitial_average_cpm"] = 4200.5,
        };
    }

    /// <summary>
    /// Builds a new object on each call, since JsonObject is mutable and a shared one would carry
    /// edits over from before a reset.
    /// </summary>
    private static JsonObject DefaultAttribution() => new()
    {
        ["tracker_token"] = "organic0", ["tracker_name"] = "Organic", ["network"] = "Organic", ["campaign"] = "",
        ["adgroup"] = "", ["creative"] = "", ["click_label"] = "", ["adid"] = "",
    };

    /// <summary>The configuration of the id; else the endpoint's answer from the answers table; else an error code.</summary>
    internal string StepbackAnswer(int configId, JsonNode? fallback) =>
        StepbackConfigs.TryGetValue(configId, out var config)
            ? config.ToJsonString()
            : fallback?.ToJsonString() ?? new JsonObject { ["error_code"] = UnknownConfigErrorCode }.ToJsonString();
}

/// <summary>
/// The install registration ("/install/v1"), stepback ("/config/s/v3") and attribution ("/attribution/…")
/// endpoints. The first two take the publisher's envelope exactly: a POST of a multipart form whose file part
/// "data" holds the sealed JSON, the agent header, and a body with exactly the members of its request, each of
/// its type. Anything else is refused with 400 and a short reason.
/// </summary>
internal static class BootEndpoints
{
    /// <summary>
    /// Each name must be present, but null is accepted as a value here; Register then rules out
    /// null for "a" and "fot".
    /// </summary>
    private static readonly string[] RegistrationMembers = ["idfv", "bundle_id", "fot", "a", "os"];
    /// <summary>
    /// Leaves out "config_id", which is a number and is checked separately in Stepback.
    /// </summary>
    private static readonly string[] StepbackTextMembers = ["idfa", "bundle_id", "os", "app_version", "sdk_version", "device_id", "version"];

    /// <summary>
    /// GET and PUT are mapped on the publisher routes so that they reach Publisher and get its
    /// recorded 400 instead of the framework's own 405. The attribution route is mapped for POST
    /// alone.
    /// </summary>
    public static void Map(WebApplication app, LocalServicesHost host)
    {
        app.MapMethods("/install/v1", ["GET", "POST", "PUT"], ctx => Publisher(ctx, host, Endpoints.Install, Register));
        app.MapMethods("/config/s/v3", ["GET", "POST", "PUT"], ctx => Publisher(ctx, host, Endpoints.Stepback, Stepback));
        app.MapPost("/attribution/{kind}", (HttpContext ctx, string kind) => AttributionCall(ctx, host, kind));
    }

    // ---- publisher envelope ---------------------------------------------------------------------------------

    private static async Task Publisher(HttpContext ctx, LocalServicesHost host, string endpoint,
        Func<LocalServicesHost, JsonObject, (string? Refusal, string Answer)> handle)
    {
        // Checks run from the request line inwards: method, headers, form, envelope, JSON,
        // members. The third argument of Refuse tells the record how far the body had been
        // understood at that point.
        var request = ctx.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            await Refuse(ctx, host, "none", "", "POST only");
            return;
        }
        // A missing header reads as an empty string and gives zero parts. "a b c" gives three and
        // is refused; four or more parts pass, whatever they contain.
        var agent = request.Headers["X-KBX-Agent"].ToString();
        if (agent.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length < 4)
        {
            await Refuse(ctx, host, "none", "", "missing or malformed X-KBX-Agent header");
            return;
        }
        // Must come before ReadFormAsync, which throws InvalidOperationException for other content
        // types, and the catch below doesn't cover that. A URL-encoded form passes here and is
        // refused later for having no file part.
        if (!request.HasFormContentType)
        {
            await Refuse(ctx, host, "raw", "", "a multipart form with a data part is expected");
            return;
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Refuse(ctx, host, "form", "", "malformed form");
            return;
        }
        // Looks at file parts only, so a plain form field named "data" counts as missing.
        var file = form.Files.GetFile("data");
        if (file is null)
        {
            await Refuse(ctx, host, "form", "", "missing data part");
            return;
        }
        string wire;
        using (var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8)) wire = await reader.ReadToEndAsync();

        // Kept for the whole request: the same cipher seals the answer unless the answers table
        // names another key.
        var cipher = new EnvelopeCipher(host.RequestKey);
        string json;
        var wasSealed = false;
        // Opening the envelope is tried first. Bare JSON is a fallback that needs the host's
        // permission and text beginning with "{", and it leaves wasSealed false in the record.
        if (cipher.TryOpen(wire, out var opened))
        {
            json = opened;
            wasSealed = true;
        }
        else if (host.AcceptsPlainJson && wire.TrimStart().StartsWith('{'))
        {
            json = wire;
        }
        else
        {
            await Refuse(ctx, host, "form", wire, "invalid envelope");
            return;
        }

        JsonObject? body;
        // Malformed JSON, an array, a bare value and a literal null all end as a null body and
        // share one refusal.
        try
        {
            body = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body is null)
        {
            await Refuse(ctx, host, "form", wire, "the body is not a JSON object", json, wasSealed);
            return;
        }
        // The handler runs before the answers table is consulted, so a registration is stored even
        // when the table then makes the client see a failure.
        var (refusal, answer) = handle(host, body);
        if (refusal is not null)
        {
            await Refuse(ctx, host, "form", wire, refusal, json, wasSealed);
            return;
        }

        // Failure answers set through the answers table (status, raw text, delay, wrong key) still apply.
        var configured = host.Answers.Get(endpoint);
        // Recorded before the delay, so a client that gives up while waiting still leaves a trace.
        host.Record(ctx, "form", wire, json, wasSealed, configured.Status);
        if (configured.DelayMs > 0)
        {
            try
            {
                // Waiting on RequestAborted ends the delay when the client disconnects; there is
                // nobody left to answer, hence the plain return.
                await Task.Delay(configured.DelayMs, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        // Raw text wins over the other settings and goes out unsealed with the configured status:
        // Raw "busy" with Status 503 gives a 503 whose body is "busy".
        if (configured.Raw is not null)
        {
            await Write(ctx, configured.Status, configured.Raw, "text/plain");
            return;
        }
        // Without raw text, a status other than 200 is sent with no body, and the handler's answer
        // is dropped.
        if (configured.Status != 200)
        {
            ctx.Response.StatusCode = configured.Status;
            return;
        }
        if (configured.Plain)
        {
            await Write(ctx, 200, answer, "application/json");
            return;
        }
        var seal = configured.SealWithKey is null ? cipher : new EnvelopeCipher(configured.SealWithKey);
        await Write(ctx, 200, seal.Seal(answer), "text/plain");
    }

    /// <summary>
    /// ExactMembers has to run first, because TextMembers can't tell an absent member from a null
    /// one and lets both pass. A refusal comes back with an empty answer, which Publisher ignores.
    /// </summary>
    private static (string?, string) Register(LocalServicesHost host, JsonObject body)
    {
        var refusal = ExactMembers(body, RegistrationMembers) ?? TextMembers(body, RegistrationMembers);
        if (refusal is not null) return (refusal, "");
        foreach (var required in new[] { "a", "fot" })
            if (body[required] is null) return (required + " is required", "");
        // The cast relies on the checks above: "fot" is a string and not null. The length test is
        // needed because All returns true for an empty string. "1700000000000" passes, while "-5"
        // and "1.7e12" don't.
        var fot = (string)body["fot"]!;
        if (fot.Length == 0 || !fot.All(char.IsAsciiDigit)) return ("fot must be decimal Unix milliseconds", "");
        host.Startup.Registrations.Enqueue(body);
        host.Startup.Keep(StartupServices.RegistrationsFile, body);
        // The token is new for each call, so registering the same install twice yields two
        // different values and two queue entries.
        return (null, new JsonObject { ["t"] = Guid.NewGuid().ToString() }.ToJsonString());
    }

    private static (string?, string) Stepback(LocalServicesHost host, JsonObject body)
    {
        // "config_id" joins the list for the presence check but stays out of the string check.
        var refusal = ExactMembers(body, [.. StepbackTextMembers, "config_id"]) ?? TextMembers(body, StepbackTextMembers);
        if (refusal is not null) return (refusal, "");
        // Accepts 7, but refuses "7" (a string), 7.5, null and 2147483648, which is one above the
        // int range.
        if (body["config_id"] is not JsonValue id || id.GetValueKind() != JsonValueKind.Number || !id.TryGetValue<int>(out var configId))
            return ("config_id must be a 32-bit integer", "");
        // Also refuses a null version, which TextMembers lets through.
        if ((string?)body["version"] != "v3") return ("version must be v3", "");
        host.Startup.StepbackRequests.Enqueue(body);
        host.Startup.Keep(StartupServices.StepbackRequestsFile, body);
        // The answers table's body for this endpoint is used only when the id has no stored
        // configuration.
        return (null, host.Startup.StepbackAnswer(configId, host.Answers.Get(Endpoints.Stepback).Body));
    }

    /// <summary>
    /// Compares names in both directions, extras first, and returns the first mismatch. A member
    /// whose value is null counts as present.
    /// </summary>
    private static string? ExactMembers(JsonObject body, IReadOnlyCollection<string> members)
    {
        foreach (var (name, _) in body)
            if (!members.Contains(name)) return "unknown member " + name;
        foreach (var name in members)
            if (!body.ContainsKey(name)) return "missing member " + name;
        return null;
    }

    /// <summary>
    /// Null values pass; callers that need a value check for that themselves.
    /// </summary>
    private static string? TextMembers(JsonObject body, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var node = body[name];
            if (node is not null && node.GetValueKind() != JsonValueKind.String) return name + " must be a string";
        }
        return null;
    }

    // ---- attribution ----------------------------------------------------------------------------------------

    private static readonly Dictionary<string, string[]> AttributionRequired = new(StringComparer.Ordinal)
    {
        ["session"] = ["app_token", "environment", "device_id", "created_at"],
        ["event"] = ["app_token", "event_token", "device_id", "created_at"],
        ["ad_revenue"] = ["app_token", "source", "revenue", "currency", "device_id", "created_at"],
    };

    /// <summary>
    /// More lenient than the publisher endpoints: extra members are allowed, and listed members
    /// need only be present and not null, with no check of their type. The kind is matched with its
    /// case, so "Session" is refused.
    /// </summary>
    private static async Task AttributionCall(HttpContext ctx, LocalServicesHost host, string kind)
    {
        if (!AttributionRequired.TryGetValue(kind, out var required))
        {
            await Refuse(ctx, host, "raw", "", "unknown attribution call");
            return;
        }
        // The prefix test lets parameters through, as in "application/json; charset=utf-8".
        if (ctx.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true)
        {
            await Refuse(ctx, host, "raw", "", "application/json expected");
            return;
        }
        string text;
        using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8)) text = await reader.ReadToEndAsync();
        JsonObject? body;
        try
        {
            body = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        // Names the first gap in the order of the required list: an empty object sent as a session
        // gives "missing app_token". Null here means the call is accepted and body is not null.
        var missing = body is null ? "the body is not a JSON object" : required.FirstOrDefault(r => body[r] is null) is { } m ? "missing " + m : null;
        if (missing is not null)
        {
            await Refuse(ctx, host, "raw", text, missing, body is null ? null : text);
            return;
        }
        host.Startup.AttributionCalls.Enqueue(new AttributionCall(kind, body!));
        // A JsonNode can have just one parent. The clone goes into the wrapper so that the queued
        // body stays free of one.
        host.Startup.Keep(StartupServices.AttributionFile, new JsonObject { ["kind"] = kind, ["body"] = body!.DeepClone() });
        host.Record(ctx, "raw", text, text, false, 200);
        // Attribution is cloned for the same reason: attaching it directly would work for the
        // first session and throw on the second.
        var answer = kind == "session"
            ? new JsonObject { ["status"] = "ok", ["attribution"] = host.Startup.Attribution.DeepClone() }
            : new JsonObject { ["status"] = "ok" };
        await Write(ctx, 200, answer.ToJsonString(), "application/json");
    }

    // ---- answers --------------------------------------------------------------------------------------------

    private static async Task Refuse(HttpContext ctx, LocalServicesHost host, string shape, string wire, string reason,
        string? json = null, bool wasSealed = false)
    {
        // The json argument stays null when no readable JSON was reached, so the record separates
        // unreadable bodies from readable ones that broke a rule.
        host.Record(ctx, shape, wire, json, wasSealed, 400);
        host.LogRefusal(ctx, reason);
        await Write(ctx, 400, reason, "text/plain");
    }

    /// <summary>
    /// Status and content type must be set before WriteAsync, which starts the response and fixes
    /// its headers.
    /// </summary>
    private static async Task Write(HttpContext ctx, int status, string text, string contentType)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text);
    }
}
