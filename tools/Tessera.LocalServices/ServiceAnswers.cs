using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tessera.LocalServices;

/// <summary>Names of the answered endpoints (keys of the answers file).</summary>
public static class Endpoints
{
    public const string ConsentGet = "consent.get";
    public const string ConsentSet = "consent.set";
    public const string Config = "config";
    public const string Stepback = "stepback";
    public const string Analytics = "analytics";
    public const string Identity = "identity";
    public const string CrossPromotion = "crosspromo";
    public const string LtvRange = "prediction.ltv";
    public const string D0Range = "prediction.d0";
    public const string Install = "install";

    public static readonly IReadOnlyList<string> All =
        [ConsentGet, ConsentSet, Config, Stepback, Analytics, Identity, CrossPromotion, LtvRange, D0Range, Install];
}

/// <summary>How one endpoint answers.</summary>
public sealed class EndpointAnswer
{
    /// <summary>The JSON answer, sealed with the shared key unless <see cref="Plain"/>.</summary>
    [JsonPropertyName("body")] public JsonNode? Body { get; set; }

    [JsonPropertyName("status")] public int Status { get; set; } = 200;

    /// <summary>When set, sent as it is instead of <see cref="Body"/> (for error pages and broken answers).</summary>
    [JsonPropertyName("raw")] public string? Raw { get; set; }

    /// <summary>Answer the JSON unsealed.</summary>
    [JsonPropertyName("plain")] public bool Plain { get; set; }

    /// <summary>Seal the answer with this key instead of the shared one (a peer with the wrong key).</summary>
    [JsonPropertyName("seal_with_key")] public string? SealWithKey { get; set; }

    [JsonPropertyName("delay_ms")] public int DelayMs { get; set; }
}

/// <summary>The answers file: per-endpoint answers, the backend's remote-config map and downloadable files.</summary>
public sealed class AnswersFile
{
    [JsonPropertyName("endpoints")] public Dictionary<string, EndpointAnswer>? Endpoints { get; set; }
    [JsonPropertyName("remote_config")] public Dictionary<string, string>? RemoteConfig { get; set; }
    [JsonPropertyName("files")] public Dictionary<string, string>? Files { get; set; }
}

/// <summary>The answers in force. Built-in defaults, then the answers file, then whatever a test sets.</summary>
public sealed class ServiceAnswers
{
    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ConcurrentDictionary<string, EndpointAnswer> _answers = new(StringComparer.Ordinal);
    private readonly AnswersFile? _file;

    public ServiceAnswers(string? answersFile = null)
    {
        if (!string.IsNullOrEmpty(answersFile))
        {
            using var stream = File.OpenRead(answersFile);
            _file = JsonSerializer.Deserialize<AnswersFile>(stream, FileOptions)
                ?? throw new InvalidDataException("The answers file is empty.");
            foreach (var name in _file.Endpoints?.Keys ?? Enumerable.Empty<string>())
                if (!Endpoints.All.Contains(name))
                    throw new InvalidDataException($"The answers file names an unknown endpoint '{name}'.");
        }
        Reset();
    }

    /// <summary>The mobile backend's remote-config values (key → text).</summary>
    public ConcurrentDictionary<string, string> RemoteConfig { get; } = new(StringComparer.Ordinal);

    /// <summary>Files served under /files/{name}.</summary>
    public ConcurrentDictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public EndpointAnswer Get(string endpoint) => _answers.TryGetValue(endpoint, out var a) ? a : Default(endpoint);

    public void Set(string endpoint, EndpointAnswer answer)
    {
        if (!Endpoints.All.Contains(endpoint)) throw new ArgumentException($"Unknown endpoint '{endpoint}'.", nameof(endpoint));
        _answers[endpoint] = answer;
    }

    /// <summary>Back to the defaults and the answers file.</summary>
    public void Reset()
    {
        _answers.Clear();
        foreach (var name in Endpoints.All) _answers[name] = Default(name);
        foreach (var (name, answer) in _file?.Endpoints ?? new()) _answers[name] = answer;
        RemoteConfig.Clear();
        foreach (var (k, v) in _file?.RemoteConfig ?? new()) RemoteConfig[k] = v;
        Files.Clear();
        foreach (var (k, v) in _file?.Files ?? new()) Files[k] = v;
    }

    private static EndpointAnswer Default(string endpoint) => new()
    {
        Body = endpoint switch
        {
            // Answered by the consent service from the request (ConsentEndpoints.cs).
            Endpoints.ConsentGet or Endpoints.ConsentSet => null,
            // A publisher's game runs one stepback configuration (see StartupServices for its content).
            Endpoints.Config => new JsonObject { ["data"] = new JsonObject { ["stepback_config_id"] = "1" } },
            Endpoints.Stepback => new JsonObject { ["error_code"] = 0 },
            Endpoints.Analytics => new JsonObject { ["ok"] = true },
            Endpoints.Identity => new JsonObject
            {
                ["continent"] = "EU", ["region"] = "", ["city"] = "", ["country"] = "",
            },
            // Computed from the offers and the prediction model (MonetisationEndpoints.cs).
            Endpoints.CrossPromotion or Endpoints.LtvRange or Endpoints.D0Range => null,
            Endpoints.Install => null, // a fresh token per registration
            _ => new JsonObject(),
        },
    };
}
