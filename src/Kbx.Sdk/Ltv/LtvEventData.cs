/*
 * Turns a prediction answer or a consumption record into an ordered list of text pairs, which the
 * recorder keeps as event data. Both builders write numbers through N and replace null text with
 * "", so an entry stays present when its source is empty. The trigger setting is not part of the
 * passed record: it is read from the LTVPrediction singleton when the list is built. Without a
 * previous answer, Consume writes -1 for the previous range, prediction and conversion value.
 */
using System.Globalization;

namespace KBX.Ltv;

/// <summary>
/// The data of the lifetime-value events, key by key in the order the event classes add them, so that the
/// analytics events and the stand-in recorder carry the same texts.
/// </summary>
public static class LtvEventData
{
    /// <summary>
    /// The invariant culture keeps the decimal point: 0.5 gives "0.5" even where the device's
    /// culture would write "0,5".
    /// </summary>
    private static string N(double v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The culture also decides the minus sign, so the -1 for a missing previous answer stays "-1"
    /// everywhere.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The enum's number is what gets reported: InterstitialImpression goes out as "1", so
    /// renumbering TriggerConfig would change the event data.
    /// </summary>
    private static int Trigger() => (int)LTVPrediction.Instance.GetTriggerConfig();

    /// <summary>"prediction_event" and "d0_range_event" (the same keys).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Prediction(LTVPredictionResponse r) =>
    [
        new("ltv_range", N(r.Range)),
        new("ltv_prediction", N(r.Prediction)),
        new("model", r.Model ?? ""),
        new("model_version", r.ModelVersion ?? ""),
        new("model_response_time", r.ModelResponseTime ?? ""),
        new("prediction_timestamp", r.PredictionTimestamp ?? ""),
        new("conversion_value", N(r.ConversionValue)),
        new("conversion_type", N(r.ConversionType)),
        new("conversion_value_binary_format", r.ConversionValueBinaryFormat ?? ""),
        new("processed_timestamp", r.ProcessedTimestamp ?? ""),
        new("trigger_config", N(Trigger())),
        new("range_format", r.RangeFormat ?? ""),
    ];

    /// <summary>"conversion_value_event".</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Consume(ConversionValueAcknowledgeItem item,
        LTVPredictionResponse? previous) =>
    [
        new("ltv_range", N(item.Range)),
        new("ltv_prediction", N(item.Prediction)),
        new("previous_ltv_range", N(previous?.Range ?? -1)),
        new("previous_ltv_prediction", N(previous?.Prediction ?? -1)),
        new("model", item.Model ?? ""),
        new("model_version", item.ModelVersion ?? ""),
        new("model_response_time", item.ModelResponseTime ?? ""),
        new("prediction_timestamp", item.PredictionTimestamp ?? ""),
        new("conversion_value", N(item.ConversionValue)),
        new("previous_conversion_value", N(previous?.ConversionValue ?? -1)),
        new("conversion_type", N(item.ConversionType)),
        new("conversion_value_binary_format", item.ConversionValueBinaryFormat ?? ""),
        new("prediction_type", N(item.PredictionType)),
        new("processed_timestamp", item.ProcessedTimestamp ?? ""),
        new("consume_result", N(item.ConsumeResult)),
        new("consume_timestamp", item.ConsumeTimestamp ?? ""),
        new("trigger_config", N(Trigger())),
        new("range_format", item.RangeFormat ?? ""),
    ];
}
