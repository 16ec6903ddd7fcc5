/*
 * Decides which conversion value the install reports as consumed, from service answers gathered in
 * one saved state object. Init must run first, as everything else does nothing until it has read
 * an enabled configuration. The triggers lead to TriggerConversion, which asks for a prediction or
 * a day-0 range depending on the configured type and the time since first touch; a failed
 * prediction falls back to a range. Answers collect in the state until UpdateConversionValue picks
 * the newest, compares it with the value consumed last, reports the outcome and saves.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.GameConfig;
using KBX.Internal.Network;
using Tessera.Engine;

namespace KBX.Ltv;

/// <summary>
/// Settles the install's first-day conversion value: fetches predicted lifetime values while the install is
/// young (and day-0 value ranges from the ad revenue earned so far), keeps every answer, and consumes the best one
/// when the app goes to the background. A consumed value is only ever replaced by a higher one. Off unless the
/// remote configuration switches it on.
/// </summary>
public sealed class LTVPrediction : AutoSingleton<LTVPrediction>
{
    /// <summary>
    /// 24 × 60 × 60 seconds.
    /// </summary>
    private const double FirstDaySeconds = 86400;

    /// <summary>Settings read once when the SDK starts.</summary>
    public sealed class InitParams
    {
        /// <summary>
        /// Init assigns each of these fields from the configuration, so the defaults below matter
        /// only for an object created in another way.
        /// </summary>
        public TriggerConfig Trigger;
        public ConversionTypeConfig ConversionType = ConversionTypeConfig.PredictionD30;
        public int TriggerDelay;
        public int FirstNSeconds = 3600;
        public bool Enabled;
    }

    private InitParams? _params;
    /// <summary>
    /// Revenue, collected answers and the last consumed value, saved together as one JSON text.
    /// </summary>
    private ConversionValueData _data = new();

    private LTVPrediction() { }

    private static Log L => Log.Instance;
    private static IMonetisationAnalytics Analytics => MonetisationAnalytics.Current;

    /// <summary>The parameters in force; null before <see cref="Init"/>.</summary>
    public InitParams? Params => _params;

    /// <summary>The conversion-value state (empty while disabled).</summary>
    public ConversionValueData Data => _data;

    /// <summary>
    /// True implies that the parameters exist, which is why methods that test it first can use them
    /// without a null check.
    /// </summary>
    private bool Enabled => _params is { Enabled: true };

    /// <summary>Reads the settings and, when enabled, the stored state. Called when the SDK starts.</summary>
    public void Init()
    {
        var config = KBXGameConfig.Instance;
        // The numbers are cast to the enums without a range check. An unknown conversion type
        // matches no case in TriggerConversion, so nothing is requested for it.
        _params = new InitParams
        {
            Enabled = config.GetBoolValue(GlobalConfigKeys.EnableLtvPrediction),
            Trigger = (TriggerConfig)config.GetIntValue(GlobalConfigKeys.LtvTrigger),
            ConversionType = (ConversionTypeConfig)config.GetIntValue(GlobalConfigKeys.LtvConversionType),
            TriggerDelay = config.GetIntValue(GlobalConfigKeys.LtvTriggerDelay),
            FirstNSeconds = config.GetIntValue(GlobalConfigKeys.LtvPredictionFirstNSeconds),
        };
        // Emptied before the enabled check, so a repeated Init that finds the feature off does not
        // keep earlier state.
        _data = new ConversionValueData();
        if (!_params.Enabled) return;
        var storage = KeyValueStorage.Instance;
        if (!storage.HasKey(StorageKeys.ConversionValueData)) return;
        try
        {
            _data = JsonSerializer.Deserialize<ConversionValueData>(storage.GetString(StorageKeys.ConversionValueData))
                ?? new ConversionValueData();
            // An explicit null in the stored text replaces the lists, and later code adds to them
            // and clears them without checking.
            _data.Predictions ??= new();
            _data.D0Ranges ??= new();
        }
        catch (JsonException e)
        {
            // Replaced by empty data; the broken text is overwritten at the next save.
            L.Exception(e, "Init");
            _data = new ConversionValueData();
        }
    }

    /// <summary>
    /// Answers LevelEvent until Init has run.
    /// </summary>
    public TriggerConfig GetTriggerConfig() => _params?.Trigger ?? TriggerConfig.LevelEvent;

    // ---- time windows ---------------------------------------------------------------------------------------

    public bool InFirstNSeconds() => InWindow(_params?.FirstNSeconds ?? 0);

    public bool InFirstDay() => InWindow(FirstDaySeconds);

    /// <summary>
    /// Measures from the user's first touch; without a user record there is nothing to measure from
    /// and the window counts as closed. The end is exclusive: with 3600 seconds, an age of
    /// 3,599,999 ms is inside and 3,600,000 ms is outside.
    /// </summary>
    private bool InWindow(double seconds)
    {
        var a = Analytics;
        if (!Enabled || !a.HasUserData) return false;
        return (KBXClock.NowMs - a.FirstTouchTimestamp) / 1000.0 < seconds;
    }

    // ---- triggers -------------------------------------------------------------------------------------------

    /// <summary>Adds an ad impression's revenue during the first day.</summary>
    public void OnImpression(double revenue)
    {
        if (!Enabled || !InFirstDay()) return;
        _data.RevenueSum += revenue;
        L.Debug("Current Revenue Sum: " + _data.RevenueSum.ToString(CultureInfo.InvariantCulture), "OnImpression");
        // Saved at each impression, so the sum sent with a day-0 request carries on after a
        // restart.
        Save();
    }

    /// <summary>Waits the trigger delay (game time), then fetches.</summary>
    public IEnumerator DelayedTrigger()
    {
        if (!Enabled) yield break;
        // The window is tested after the wait, in TriggerConversion, so a delay that outlasts it
        // leads to no request.
        yield return new WaitForSeconds(_params!.TriggerDelay);
        TriggerConversion();
    }

    /// <summary>Runs <see cref="DelayedTrigger"/> on the SDK's routine runner.</summary>
    public Routine StartDelayedTrigger() => Enabled ? CoroutineRunner.Begin(DelayedTrigger()) : Routine.Finished;

    /// <summary>The app is going to the background.</summary>
    public void TriggerOnPause()
    {
        if (!Enabled) return;
        // With the pause trigger the request starts now and its answer calls UpdateConversionValue
        // itself. With the others, answers were fetched earlier and are consumed at this point.
        if (_params!.Trigger == TriggerConfig.Pause) TriggerConversion();
        else UpdateConversionValue();
    }

    public void TriggerConversion()
    {
        if (!Enabled) return;
        // Predictions are requested within the configured first seconds and actual revenue ranges
        // within the first day. Outside its window a trigger passes without a request.
        switch (_params!.ConversionType)
        {
            case ConversionTypeConfig.PredictionD30 or ConversionTypeConfig.PredictionD07 or ConversionTypeConfig.PredictionD03:
                if (InFirstNSeconds()) RequestPrediction();
                break;
            case ConversionTypeConfig.ActualD0:
                if (InFirstDay()) RequestD0Range();
                break;
        }
    }

    // ---- service calls --------------------------------------------------------------------------------------

    private void RequestPrediction()
    {
        var request = new LTVPredictionRequest { UserId = Analytics.UserId, BundleId = Device.BundleId, ConversionType = 0 };
        RequestRunner.Post<LTVPredictionRequest, LTVPredictionResponse>(RequestType.LtvRange, request, false,
            OnPrediction, _ => OnPredictionError(PredictionErrorCode.HttpError));
    }

    private void OnPrediction(LTVPredictionResponse response)
    {
        L.Debug("Received Prediction", "RequestPrediction");
        L.Debug(JsonSerializer.Serialize(response), "RequestPrediction");
        // The service can report a failure inside an answer that arrived normally; it takes the
        // same path as a failed request.
        if (response.ErrorCode != 0)
        {
            OnPredictionError((PredictionErrorCode)response.ErrorCode);
            return;
        }
        Analytics.SendPrediction(response);
        // Kept in the state for UpdateConversionValue to choose from, and written to storage with
        // the next save.
        _data.Predictions.Add(response);
        // The pause that caused this request is already over, so consumption is run here and not
        // left to a later pause.
        if (_params!.Trigger == TriggerConfig.Pause) UpdateConversionValue();
    }

    private void OnPredictionError(PredictionErrorCode code)
    {
        L.Warn("Received error: " + code, "RequestPrediction");
        // Falls back to a value based on revenue. The first-day limit is not tested here but when
        // the range is consumed, in UpdateConversionValue.
        RequestD0Range();
    }

    private void RequestD0Range()
    {
        // The service works from the revenue summed up by OnImpression, as it stands at this
        // moment.
        var request = new D0RangeRequest { UserId = Analytics.UserId, BundleId = Device.BundleId, RevenueSum = _data.RevenueSum };
        RequestRunner.Post<D0RangeRequest, LTVPredictionResponse>(RequestType.D0Range, request, false, response =>
        {
            Analytics.SendD0Range(response);
            _data.D0Ranges.Add(response);
            if (_params!.Trigger == TriggerConfig.Pause) UpdateConversionValue();
        }, _ => L.Debug("Received D0 Conversion value request error.", "RequestD0Range"));
    }

    // ---- consumption ----------------------------------------------------------------------------------------

    public void UpdateConversionValue()
    {
        // Tries the newest prediction first and the newest day-0 range second. A missing
        // prediction leaves the flag unset, so the same call goes on to the range.
        const string tag = "UpdateConversionValue";
        if (!Enabled) return;
        var inFirstN = InFirstNSeconds();
        var inFirstDay = InFirstDay();
        L.Debug(string.Format(CultureInfo.InvariantCulture, "InFirstNSeconds: {0}", inFirstN), tag);
        L.Debug(string.Format(CultureInfo.InvariantCulture, "InFirstDay: {0}", inFirstDay), tag);

        // Once a prediction has been consumed or refused, later predictions are no longer consumed.
        if (inFirstN && !_data.UsedPredictionInFirstHour)
        {
            var latest = Newest(_data.Predictions, r => r.PredictionTimestamp, "PredictionTimestamp");
            if (latest is null)
            {
                L.Warn(string.Format(CultureInfo.InvariantCulture, "Latest prediction was null. Predictions: {0}",
                    _data.Predictions.Count), tag);
            }
            else
            {
                var consumed = _data.LatestConsumedConversionValue;
                // An equal value is refused too. With 12 consumed last, a prediction of 12 or 10
                // is reported as not consumed, while 13 replaces it.
                if (consumed is not null && consumed.ConversionValue >= latest.ConversionValue)
                {
                    L.Debug("This conversion value does not apply because latest consumed Prediction was higher", tag);
                    // A refusal is still reported, with "0" where a successful consumption carries
                    // its time.
                    var item = ConversionValueAcknowledge.From(latest, Device.BundleId, ConsumeErrorCode.NotConsumed, "0");
                    Analytics.SendConversionValueConsume(item, consumed);
                }
                else
                {
                    L.Debug("Will be applying this prediction because it is greater than the latest prediction or there were no predictions before", tag);
                    var item = ConversionValueAcknowledge.From(latest, Device.BundleId, ConsumeErrorCode.Success, NowText());
                    Analytics.SendConversionValueConsume(item, consumed);
                    _data.LatestConsumedConversionValue = latest;
                }
                // Older predictions go as well: one decision settles them all.
                _data.Predictions.Clear();
                // Set for a refusal as well as for a success. Being saved, it holds after a
                // restart, and it also closes the day-0 path below.
                _data.UsedPredictionInFirstHour = true;
                Save();
            }
        }

        // After a settled prediction, in this call or an earlier one, day-0 ranges are no longer
        // looked at.
        if (_data.UsedPredictionInFirstHour || !inFirstDay) return;

        L.Debug("Prediction was not consumed. Using D0 revenue", tag);
        var d0 = Newest(_data.D0Ranges, r => r.ProcessedTimestamp, "ProcessedTimestamp");
        if (d0 is null)
        {
            L.Debug("No D0 conversion value found. Nothing else to do.", tag);
            return;
        }
        var previous = _data.LatestConsumedConversionValue;
        // Ranges do not set the prediction flag, so within the first day a later, higher range can
        // still replace this one: after 5, a 7 is consumed and a 4 is not.
        if (previous is null || previous.ConversionValue < d0.ConversionValue)
        {
            var item = ConversionValueAcknowledge.From(d0, Device.BundleId, ConsumeErrorCode.Success, NowText());
            Analytics.SendConversionValueConsume(item, previous);
            // Waiting predictions are dropped along with the ranges, so the next call weighs only
            // answers that arrive after this one.
            _data.Predictions.Clear();
            _data.D0Ranges.Clear();
            _data.LatestConsumedConversionValue = d0;
            Save();
        }
        else
        {
            // The ranges stay in the list here, and a newer one can still win on a later call.
            L.Debug("This conversion value does not apply because latest consumed D0 Conversion Value was higher", tag);
        }
    }

    /// <summary>
    /// The entry with the greatest time stamp. An entry whose stamp does not read as a number cannot be ordered:
    /// it is skipped with a warning and the others still compete.
    /// </summary>
    private static LTVPredictionResponse? Newest(List<LTVPredictionResponse> list, Func<LTVPredictionResponse, string?> stamp,
        string field)
    {
        LTVPredictionResponse? best = null;
        var bestStamp = double.NegativeInfinity;
        foreach (var r in list)
        {
            if (r is null) continue;
            // The finite check is needed because "NaN" and "Infinity" parse as numbers: no stamp
            // compares as greater than NaN, and none could pass infinity.
            if (!double.TryParse(stamp(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t))
            {
                L.Warn(field + " '" + stamp(r) + "' is not a number; entry skipped", "UpdateConversionValue");
                continue;
            }
            // Strictly greater, so of two equal stamps the earlier entry in the list is kept.
            // Stamps "100", "abc" and "200" give the third entry, with a warning for the second.
            if (best is null || t > bestStamp)
            {
                best = r;
                bestStamp = t;
            }
        }
        return best;
    }

    private static string NowText() => KBXClock.NowMs.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A failed write is logged and goes no further; the state in memory stays in use and the next
    /// save writes all of it again.
    /// </summary>
    private void Save()
    {
        try
        {
            KeyValueStorage.Instance.SetString(StorageKeys.ConversionValueData, JsonSerializer.Serialize(_data));
        }
        catch (Exception e)
        {
            L.Exception(e, "Save");
        }
    }
}
