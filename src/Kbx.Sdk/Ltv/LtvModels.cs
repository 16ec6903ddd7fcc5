/*
 * Defines the number codes, request bodies and stored state of the lifetime-value component.
 * ConversionValueAcknowledge joins a prediction answer with a decision and its time to form the
 * record that LtvEventData.Consume later turns into event data.
 */
using System.Text.Json.Serialization;

namespace KBX.Ltv;

/// <summary>
/// The level-event hook and the ads hook each compare the current setting with their own member, so
/// only the matching one starts the delayed trigger.
/// </summary>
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

/// <summary>
/// Success is 1 here but 0 in PredictionErrorCode, so the two numbers must not be compared once
/// cast to int.
/// </summary>
public enum ConsumeErrorCode
{
    NotConsumed = 0,
    Success = 1,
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
    /// <summary>
    /// An unset sum is sent as 0, not left out.
    /// </summary>
    [JsonPropertyName("revenue_sum")] public double RevenueSum { get; set; }
}

/// <summary>The persisted conversion-value state; JSON keys are the field names.</summary>
public sealed class ConversionValueData
{
    /// <summary>
    /// Starts as an empty list, so new state can be added to without a null check. Renaming this
    /// property changes its JSON key, and state stored under the old key would no longer fill it.
    /// </summary>
    public List<LTVPredictionResponse> Predictions { get; set; } = new();
    public List<LTVPredictionResponse> D0Ranges { get; set; } = new();
    /// <summary>
    /// Null until an answer has been consumed.
    /// </summary>
    public LTVPredictionResponse? LatestConsumedConversionValue { get; set; }
    public bool UsedPredictionInFirstHour { get; set; }
    public double RevenueSum { get; set; }
}

/// <summary>Builds the record reported with a consumption decision.</summary>
public static class ConversionValueAcknowledge
{
    /// <summary>
    /// Copies the answer by value into a new record and leaves the answer unchanged; r must not be
    /// null. The decision becomes its number, so ConsumeErrorCode.Success is reported as
    /// consume_result "1". PredictionType is not set here and stays 0 unless the caller assigns it.
    /// </summary>
    public static ConversionValueAcknowledgeItem From(LTVPredictionResponse r, string? bundleId, ConsumeErrorCode result,
        string consumeTimestamp) => new()
    {
        Range = r.Range, Prediction = r.Prediction, Model = r.Model, ModelVersion = r.ModelVersion,
        ModelResponseTime = r.ModelResponseTime, PredictionTimestamp = r.PredictionTimestamp, ErrorCode = r.ErrorCode,
        ConversionValue = r.ConversionValue, ConversionType = r.ConversionType,
        ConversionValueBinaryFormat = r.ConversionValueBinaryFormat, ProcessedTimestamp = r.ProcessedTimestamp,
        UserId = r.UserId, RangeFormat = r.RangeFormat, BundleId = bundleId, ConsumeResult = (int)result,
        ConsumeTimestamp = consumeTimestamp,
    };
}
