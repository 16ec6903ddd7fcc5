using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Tessera.LocalServices;

/// <summary>The JSON kinds a body member may take; absent strings travel as null.</summary>
public enum MemberKind
{
    /// <summary>A JSON string or null.</summary>
    Text,
    /// <summary>A JSON integer that fits 32 bits.</summary>
    Int32,
    /// <summary>A JSON integer that fits 64 bits.</summary>
    Int64,
    /// <summary>Any JSON number.</summary>
    Number,
    Bool,
    /// <summary>Any JSON value (nested objects the service does not look into).</summary>
    Any,
}

/// <summary>
/// The body of one endpoint: a JSON object with exactly these members (all present, none other), or, when
/// <see cref="Members"/> is null, any JSON object.
/// </summary>
public sealed record BodySchema(IReadOnlyDictionary<string, MemberKind>? Members)
{
    public static readonly BodySchema AnyObject = new((IReadOnlyDictionary<string, MemberKind>?)null);

    public static BodySchema Exactly(params (string Name, MemberKind Kind)[] members) =>
        new(members.ToDictionary(m => m.Name, m => m.Kind, StringComparer.Ordinal));

    public static BodySchema Texts(params string[] names) => Exactly(names.Select(n => (n, MemberKind.Text)).ToArray());

    /// <summary>This schema with more members.</summary>
    public BodySchema With(params (string Name, MemberKind Kind)[] more)
    {
        var all = new Dictionary<string, MemberKind>(Members ?? new Dictionary<string, MemberKind>(), StringComparer.Ordinal);
        foreach (var (n, k) in more) all[n] = k;
        return new BodySchema(all);
    }

    /// <summary>Null when the JSON fits, else a short reason naming the member.</summary>
    public string? Check(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return "the body is not JSON";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the body is not a JSON object";
            if (Members is null) return null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name)) return $"member '{p.Name}' appears twice";
                if (!Members.TryGetValue(p.Name, out var kind)) return $"unknown member '{p.Name}'";
                if (!Fits(p.Value, kind)) return $"member '{p.Name}' is not {Describe(kind)}";
            }
            foreach (var name in Members.Keys)
                if (!seen.Contains(name)) return $"missing member '{name}'";
            return null;
        }
    }

    private static bool Fits(JsonElement v, MemberKind kind) => kind switch
    {
        MemberKind.Text => v.ValueKind is JsonValueKind.String or JsonValueKind.Null,
        MemberKind.Int32 => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
        MemberKind.Int64 => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _),
        MemberKind.Number => v.ValueKind == JsonValueKind.Number,
        MemberKind.Bool => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        _ => true,
    };

    private static string Describe(MemberKind kind) => kind switch
    {
        MemberKind.Text => "a string or null",
        MemberKind.Int32 => "a 32-bit integer",
        MemberKind.Int64 => "a 64-bit integer",
        MemberKind.Number => "a number",
        MemberKind.Bool => "a boolean",
        _ => "a JSON value",
    };
}

/// <summary>How a request to one endpoint must arrive.</summary>
/// <param name="Method">"POST" or "GET".</param>
/// <param name="Shapes">"raw" (the text as the body, Content-Type text/plain), "form" (multipart with one file
/// part "data"), or both (the analytics collector also takes the background service's raw post).</param>
/// <param name="Body">The JSON body; null: no body at all.</param>
public sealed record WireRule(string Method, IReadOnlyList<string> Shapes, BodySchema? Body);

/// <summary>A request that passed the rules: how it came and the opened JSON (null when it has no body).</summary>
public sealed record CheckedRequest(string Shape, string Wire, string? Json, bool WasSealed);

/// <summary>
/// The publisher's wire rules, as strict as the services they stand in for: method, the agent header
/// ("bundle version platform game", four fields), no chunked transfer, the content type of the shape, a non-empty
/// body sealed in the envelope with a nonce never seen before, and the endpoint's JSON shape. Each endpoint of the
/// local services runs <see cref="CheckAsync"/> first; a refusal is a 400 with a short reason, logged.
/// Lenient mode (the --lenient switch) keeps only what a body needs to be read at all.
/// </summary>
public sealed class WireRules
{
    public const string AgentHeader = "X-KBX-Agent";
    private const int MaxNoncesKept = 200_000;

    private readonly EnvelopeCipher _cipher;
    private readonly ConcurrentDictionary<string, byte> _nonces = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _nonceOrder = new();

    public WireRules(EnvelopeCipher cipher) => _cipher = cipher;

    /// <summary>Keep today's loose behaviour for manual poking: any method, no header or shape checks.</summary>
    public bool Lenient { get; set; }

    /// <summary>Accept plain JSON bodies, as the SDK sends them in debug and development mode.</summary>
    public bool AcceptPlainJson { get; set; }

    /// <summary>The rules of the publisher's endpoints, by endpoint name.</summary>
    public static readonly IReadOnlyDictionary<string, WireRule> Publisher = BuildPublisherRules();

    private static Dictionary<string, WireRule> BuildPublisherRules()
    {
        var consent = BodySchema.Texts("idfa", "bundle_id", "locale", "os", "app_version", "sdk_version", "device_id", "gdpr_version", "zvq_id");
        string[] raw = ["raw"], form = ["form"];
        return new Dictionary<string, WireRule>(StringComparer.Ordinal)
        {
            [Endpoints.ConsentGet] = new("POST", raw, consent),
            [Endpoints.ConsentSet] = new("POST", raw, consent.With(("ac", MemberKind.Bool))),
            [Endpoints.Config] = new("POST", form, BodySchema.Texts("advertising_id", "app_bundle_id", "os", "build_number",
                "app_bundle_version", "sdk_version", "device_id", "game_id", "user_id")),
            [Endpoints.Stepback] = new("POST", form, BodySchema.Texts("idfa", "bundle_id", "os", "app_version", "sdk_version",
                "device_id", "version").With(("config_id", MemberKind.Int32))),
            // One event per post; the event classes have their own members. The background service posts raw.
            [Endpoints.Analytics] = new("POST", ["form", "raw"], BodySchema.AnyObject),
            [Endpoints.Identity] = new("GET", raw, null),
            [Endpoints.CrossPromotion] = new("POST", raw, BodySchema.Texts("idfa", "bundle_id", "locale", "os", "app_version",
                "sdk_version", "device_id", "version", "zvq_id")),
            [Endpoints.LtvRange] = new("POST", form, BodySchema.AnyObject),
            [Endpoints.D0Range] = new("POST", form, BodySchema.AnyObject),
            [Endpoints.Install] = new("POST", form, BodySchema.Texts("idfv", "bundle_id", "fot", "a", "os")),
        };
    }

    /// <summary>Checks one request; on refusal <paramref name="refusal"/> holds the short reason and the result is null.</summary>
    public async Task<(CheckedRequest? Request, string? Refusal)> CheckAsync(HttpContext ctx, WireRule rule)
    {
        var r = ctx.Request;
        if (!Lenient)
        {
            if (!HttpMethods.Equals(r.Method, rule.Method)) return (null, $"{r.Method} is not allowed here; use {rule.Method}");
            if (AgentProblem(r.Headers[AgentHeader].ToString()) is { } agent) return (null, agent);
            if (r.Headers.TransferEncoding.Count > 0) return (null, "chunked transfer is not accepted");
        }

        string shape, wire;
        try
        {
            (shape, wire) = await ReadBody(r, rule, Lenient).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            return (null, "malformed form body");
        }

        if (wire.Length == 0)
        {
            if (rule.Body is null || Lenient) return (new CheckedRequest(shape, "", null, false), null);
            return (null, "empty body");
        }
        if (rule.Body is null && !Lenient) return (null, "this endpoint takes no body");

        string json;
        var wasSealed = false;
        if (_cipher.TryOpen(wire, out var opened, out var nonce))
        {
            if (!Lenient && !RememberNonce(nonce)) return (null, "reused nonce");
            json = opened;
            wasSealed = true;
        }
        else if ((AcceptPlainJson || Lenient) && LooksLikeJson(wire))
        {
            json = wire;
        }
        else
        {
            // Sealed with another key, tampered with, plain JSON outside debug mode: the answer says no more.
            return (null, "invalid envelope");
        }

        if (!Lenient && rule.Body is { } schema && schema.Check(json) is { } bodyProblem) return (null, bodyProblem);
        return (new CheckedRequest(shape, wire, json, wasSealed), null);
    }

    /// <summary>Null when the agent header has its four fields (bundle id, version, platform, game id).</summary>
    public static string? AgentProblem(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "missing X-KBX-Agent header";
        var parts = value.Split(' ');
        if (parts.Length != 4 || parts.Any(string.IsNullOrEmpty)) return "malformed X-KBX-Agent header";
        return null;
    }

    private bool RememberNonce(string nonce)
    {
        if (!_nonces.TryAdd(nonce, 0)) return false;
        _nonceOrder.Enqueue(nonce);
        while (_nonceOrder.Count > MaxNoncesKept && _nonceOrder.TryDequeue(out var old)) _nonces.TryRemove(old, out _);
        return true;
    }

    private sealed class RefusedException(string reason) : Exception(reason);

    private static async Task<(string Shape, string Body)> ReadBody(HttpRequest request, WireRule rule, bool lenient)
    {
        if (request.HasFormContentType)
        {
            if (!lenient && !rule.Shapes.Contains("form")) throw new RefusedException("a form body is not accepted here");
            var form = await request.ReadFormAsync().ConfigureAwait(false);
            var file = form.Files.GetFile("data");
            if (!lenient && (file is null || form.Files.Count != 1 || form.Count != 0))
                throw new RefusedException("the form must hold one file part named data and nothing else");
            if (file is not null)
            {
                using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
                return ("form", await reader.ReadToEndAsync().ConfigureAwait(false));
            }
            var field = form["data"];
            if (field.Count == 0) throw new RefusedException("missing data part");
            return ("form", field.ToString());
        }

        if (!lenient)
        {
            if (!rule.Shapes.Contains("raw")) throw new RefusedException("this endpoint takes a multipart form");
            if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
                || !type.MediaType.Equals("text/plain", StringComparison.OrdinalIgnoreCase))
                throw new RefusedException($"Content-Type must be text/plain, not '{request.ContentType ?? "none"}'");
        }
        if (request.ContentLength is 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count == 0))
            return ("none", "");
        using var raw = new StreamReader(request.Body, Encoding.UTF8);
        var text = await raw.ReadToEndAsync().ConfigureAwait(false);
        return (text.Length == 0 ? "none" : "raw", text);
    }

    private static bool LooksLikeJson(string text)
    {
        var t = text.TrimStart();
        if (t.Length == 0 || (t[0] != '{' && t[0] != '[')) return false;
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
