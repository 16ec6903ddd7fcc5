using System.Text.Json.Serialization;

namespace KBX.Analytics;

/// <summary>The JSON the native ad layer sends with an ad expiry.</summary>
public sealed class AdExpired
{
    [JsonPropertyName("line")] public string? Line { get; set; }
    [JsonPropertyName("network")] public string? Network { get; set; }
    [JsonPropertyName("stepback")] public int Stepback { get; set; }
    [JsonPropertyName("is_lat")] public bool IsLat { get; set; }
    [JsonPropertyName("ad_type")] public string? AdType { get; set; }
}

/// <summary>Members shared by the native layer's ad-load and line-item reports.</summary>
public abstract class StepbackReport
{
    [JsonPropertyName("ad_type")] public string? AdType { get; set; }
    [JsonPropertyName("stepback")] public int Stepback { get; set; }
    [JsonPropertyName("fill_index")] public int FillIndex { get; set; }
    [JsonPropertyName("previous_fill_index")] public int PreviousFillIndex { get; set; }
    [JsonPropertyName("is_lat")] public bool IsLat { get; set; }
    [JsonPropertyName("network")] public string? Network { get; set; }
    [JsonPropertyName("line")] public string? LineItemName { get; set; }
    [JsonPropertyName("current_floor")] public string? CurrentFloor { get; set; }
    [JsonPropertyName("previous_floor")] public string? PreviousFloor { get; set; }

    [JsonIgnore] public abstract long Duration { get; set; }
}

/// <summary>One finished ad load (native message "OnAdLoad").</summary>
public sealed class StepbackAdLoad : StepbackReport
{
    [JsonPropertyName("total_duration")] public override long Duration { get; set; }
}

/// <summary>One line-item request, filled or failed ("OnLineItemFilled", "OnLineItemFailed").</summary>
public sealed class StepbackFillEvent : StepbackReport
{
    [JsonPropertyName("duration")] public override long Duration { get; set; }
}

/// <summary>The four per-ad-type values of the cached stepback configuration that the ad-load event carries.</summary>
public sealed record StepbackScanValues(string FirstSkip, string FirstScanGeneral, string FirstScanNetwork,
    int StepbackAfterScan);
