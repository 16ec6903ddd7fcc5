using System.Text.Json.Serialization;

namespace KBX.LTV;

public enum TriggerConfig
{
    LevelEvent = 0,
    InterstitialImpression = 1,
    Pause = 2,
}

public enum ConversionTypeConfig
{
    None = 0,
    PredictionD30 = 1,
    PredictionD07 = 2,
    PredictionD03 = 3,
    ActualD0 = 4,
}

public enum PredictionErrorCode
{
    HttpError = -1,
    Success = 0,
    UserDataMissing = 1,
    PredictionError = 2,
    InvalidTargetModel = 3,
}

public enum ConsumeErrorCode
{
    NotConsumed = 0,
    Success = 1,
}

/// <summary>The answer of the prediction and day-0 calls.</summary>
public sealed class LTVPredictionResponse
{
    [JsonPropertyName("ltv_range")] public int Range { get; set; }
    [JsonPropertyName("ltv_prediction")] public double Prediction { get; set; }
    [JsonPropertyName("model")] public string? Model { get; set; }
    [JsonPropertyName("model_version")] public string? ModelVersion { get; set; }
    [JsonPropertyName("model_response_time")] public string? ModelResponseTime { get; set; }
    [JsonPropertyName("prediction_timestamp")] public string? PredictionTimestamp { get; set; }
    [JsonPropertyName("error_code")] public int ErrorCode { get; set; }
    [JsonPropertyName("conversion_value")] public int ConversionValue { get; set; }
    [JsonPropertyName("conversion_type")] public int ConversionType { get; set; }
    [JsonPropertyName("conversion_value_binary_format")] public string? ConversionValueBinaryFormat { get; set; }
    [JsonPropertyName("range_format")] public string? RangeFormat { get; set; }
    [JsonPropertyName("processed_timestamp")] public string? ProcessedTimestamp { get; set; }
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
}

public sealed class LTVPredictionRequest
{
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("conversion_type")] public int ConversionType { get; set; }
}

public sealed class D0RangeRequest
{
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
    [JsonPropertyName("bundle_id")] public string? BundleId { get; set; }
    [JsonPropertyName("revenue_sum")] public double RevenueSum { get; set; }
}

/// <summary>The persisted conversion-value state; JSON keys are the field names.</summary>
public sealed class ConversionValueData
{
    public List<LTVPredictionResponse> Predictions { get; set; } = new();
    public List<LTVPredictionResponse> D0Ranges { get; set; } = new();
    public LTVPredictionResponse? LatestConsumedConversionValue { get; set; }
    public bool UsedPredictionInFirstHour { get; set; }
    public double RevenueSum { get; set; }
}

/// <summary>The record reported with a consumption decision.</summary>
public sealed class ConversionValueAcknowledgeItem
{
    public int Range { get; set; }
    public double Prediction { get; set; }
    public string? Model { get; set; }
    public string? ModelVersion { get; set; }
    public string? ModelResponseTime { get; set; }
    public string? PredictionTimestamp { get; set; }
    public int ErrorCode { get; set; }
    public int ConversionValue { get; set; }
    public int ConversionType { get; set; }
    public string? ConversionValueBinaryFormat { get; set; }
    public string? ProcessedTimestamp { get; set; }
    public string? UserId { get; set; }
    public string? RangeFormat { get; set; }
    public string? BundleId { get; set; }
    public ConsumeErrorCode ConsumeResult { get; set; }
    public string? ConsumeTimestamp { get; set; }
    public int PredictionType { get; set; }

    public static ConversionValueAcknowledgeItem From(LTVPredictionResponse r, string? bundleId, ConsumeErrorCode result,
        string consumeTimestamp) => new()
    {
        Range = r.Range, Prediction = r.Prediction, Model = r.Model, ModelVersion = r.ModelVersion,
        ModelResponseTime = r.ModelResponseTime, PredictionTimestamp = r.PredictionTimestamp, ErrorCode = r.ErrorCode,
        ConversionValue = r.ConversionValue, ConversionType = r.ConversionType,
        ConversionValueBinaryFormat = r.ConversionValueBinaryFormat, ProcessedTimestamp = r.ProcessedTimestamp,
        UserId = r.UserId, RangeFormat = r.RangeFormat, BundleId = bundleId, ConsumeResult = result,
        ConsumeTimestamp = consumeTimestamp,
    };
}
