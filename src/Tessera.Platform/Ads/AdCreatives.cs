using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Engine;

namespace Tessera.Platform.Ads;

/// <summary>The three kinds of advertisement the test network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>One advertisement: what it says, what it shows, what it earns and where a click goes.</summary>
public sealed record AdCreative
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    /// <summary>"banner", "interstitial" or "rewarded".</summary>
    [JsonPropertyName("format")] public string Format { get; init; } = "";
    [JsonPropertyName("headline")] public string Headline { get; init; } = "";
    [JsonPropertyName("body")] public string Body { get; init; } = "";
    /// <summary>Sprite name of the picture.</summary>
    [JsonPropertyName("picture")] public string Picture { get; init; } = "";
    /// <summary>USD earned by one impression.</summary>
    [JsonPropertyName("revenue")] public double Revenue { get; init; }
    [JsonPropertyName("network")] public string Network { get; init; } = "";
    [JsonPropertyName("placement_id")] public string PlacementId { get; init; } = "";
    [JsonPropertyName("click_url")] public string ClickUrl { get; init; } = "";
    /// <summary>Length of a rewarded video in seconds (5 to 15).</summary>
    [JsonPropertyName("duration")] public double Duration { get; init; }

    public static bool TryParseFormat(string text, out AdFormat format)
    {
        switch (text)
        {
            case "banner": format = AdFormat.Banner; return true;
            case "interstitial": format = AdFormat.Interstitial; return true;
            case "rewarded": format = AdFormat.Rewarded; return true;
            default: format = default; return false;
        }
    }

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };
}

/// <summary>The answer of the ad endpoint.</summary>
public sealed record AdCreativeList
{
    [JsonPropertyName("creatives")] public List<AdCreative> Creatives { get; init; } = new();
}

/// <summary>Where the test network takes its advertisements from.</summary>
public interface IAdCreativeSource
{
    /// <summary>Starts getting creatives if that is not under way or done. Any thread.</summary>
    void Prefetch();
    /// <summary>The creatives known so far for a format (empty while none have arrived).</summary>
    IReadOnlyList<AdCreative> For(AdFormat format);
}

/// <summary>A fixed list (tests, and "no creatives at all" when offline).</summary>
public sealed class FixedCreativeSource(IReadOnlyList<AdCreative> creatives) : IAdCreativeSource
{
    public void Prefetch() { }

    public IReadOnlyList<AdCreative> For(AdFormat format)
    {
        var name = AdCreative.FormatName(format);
        return creatives.Where(c => c.Format == name).ToArray();
    }
}

/// <summary>
/// Creatives from the local services' ad endpoint: one POST per format on a worker thread; a failed fetch is
/// retried by the next <see cref="Prefetch"/>, so an unreachable endpoint simply means no fill.
/// </summary>
public sealed class HttpAdCreativeSource : IAdCreativeSource, IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip };
    private readonly Uri _endpoint;
    private readonly HttpClient _http;
    private readonly object _gate = new();
    private readonly Dictionary<AdFormat, IReadOnlyList<AdCreative>> _known = new();
    private Task? _fetch;

    public HttpAdCreativeSource(Uri endpoint, HttpClient? http = null)
    {
        _endpoint = endpoint;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    public void Prefetch()
    {
        lock (_gate)
        {
            if (_fetch is { IsCompleted: false }) return;
            if (_known.Count == 3) return;
            _fetch = Task.Run(FetchAllAsync);
        }
    }

    public IReadOnlyList<AdCreative> For(AdFormat format)
    {
        lock (_gate) return _known.TryGetValue(format, out var list) ? list : [];
    }

    private async Task FetchAllAsync()
    {
        foreach (var format in new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded })
        {
            try
            {
                using var response = await _http.PostAsJsonAsync(_endpoint,
                    new Dictionary<string, string> { ["format"] = AdCreative.FormatName(format) }).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    EngineLog.Warning($"Ad creatives for {format}: HTTP {(int)response.StatusCode}");
                    continue;
                }
                var list = await response.Content.ReadFromJsonAsync<AdCreativeList>(Json).ConfigureAwait(false);
                var usable = list?.Creatives.Where(c => c.Format == AdCreative.FormatName(format)).ToArray() ?? [];
                lock (_gate) _known[format] = usable;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                EngineLog.Warning($"Ad creatives for {format} could not be fetched: {e.GetType().Name}");
            }
        }
    }

    public void Dispose() => _http.Dispose();
}
