/*
 * Carries a prediction from the service's answer to the consumption report. LTVPredictionResponse
 * is bound to JSON by explicit names and is also nested in the stored ConversionValueData, so
 * changing one of those names affects both. ConversionValueAcknowledge.From copies it into a
 * ConversionValueAcknowledgeItem, which LtvEventData reads property by property. Keys absent from
 * the JSON leave numbers at 0 and texts null.
 */
using System.Text.Json.Serialization;

namespace KBX.Ltv;

/// <summary>The prediction service's answer (both the prediction and the day-0 range call).</summary>
public sealed class LTVPredictionResponse
{
    /// <summary>
    /// Must be a whole JSON number: 3.5 or "3" makes the default System.Text.Json decoding throw.
    /// </summary>
    [JsonPropertyName("ltv_range")] public int Range { get; set; }
    [JsonPropertyName("ltv_prediction")] public double Prediction { get; set; }
    [JsonPropertyName("model")] public string? Model { get; set; }
    [JsonPropertyName("model_version")] public string? ModelVersion { get; set; }
    [JsonPropertyName("model_response_time")] public string? ModelResponseTime { get; set; }
    [JsonPropertyName("prediction_timestamp")] public string? PredictionTimestamp { get; set; }
    /// <summary>
    /// Reads 0 when the key is missing, the same number as PredictionErrorCode.Success.
    /// </summary>
    [JsonPropertyName("error_code")] public int ErrorCode { get; set; }
    [JsonPropertyName("conversion_value")] public int ConversionValue { get; set; }
    [JsonPropertyName("conversion_type")] public int ConversionType { get; set; }
    /// <summary>
    /// Held separately from ConversionValue; nothing here derives one from the other or checks that
    /// they agree.
    /// </summary>
    [JsonPropertyName("conversion_value_binary_format")] public string? ConversionValueBinaryFormat { get; set; }
    [JsonPropertyName("range_format")] public string? RangeFormat { get; set; }
    [JsonPropertyName("processed_timestamp")] public string? ProcessedTimestamp { get; set; }
    [JsonPropertyName("user_id")] public string? UserId { get; set; }
}

/// <summary>The record reported with a conversion-value consumption.</summary>
public sealed class ConversionValueAcknowledgeItem
{
    public int Range { get; set; }
    public double Prediction { get; set; }
    public string? Model { get; set; }
    public string? ModelVersion { get; set; }
    public string? ModelResponseTime { get; set; }
    public string? PredictionTimestamp { get; set; }
    /// <summary>
    /// Copied from the answer, but LtvEventData.Consume does not write it to the event.
    /// </summary>
    public int ErrorCode { get; set; }
    public int ConversionValue { get; set; }
    public int ConversionType { get; set; }
    public string? ConversionValueBinaryFormat { get; set; }
    public string? ProcessedTimestamp { get; set; }
    public string? UserId { get; set; }
    public string? RangeFormat { get; set; }
    public string? BundleId { get; set; }
    /// <summary>
    /// Holds a ConsumeErrorCode as its number: 0 for not consumed, 1 for success.
    /// </summary>
    public int ConsumeResult { get; set; }
    public string? ConsumeTimestamp { get; set; }
    public int PredictionType { get; set; }
}
