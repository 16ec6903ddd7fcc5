/*
 * Drives the LTVPrediction singleton through its whole cycle: configure, request a prediction,
 * keep the answer and consume it as a conversion value. A typical test sets the user's first open,
 * calls Start, scripts an answer with AnswerPrediction, fires a trigger and pumps until the answer
 * is in Ltv.Data. Results are then checked in three places: the recorded analytics events, the
 * requests the services received and the state saved in KeyValueStorage. User data and stored
 * state are put in place before Start, because Init picks up the saved state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Ltv;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class LtvPredictionTests : MonetisationTest
{
    public LtvPredictionTests(ServicesFixture fixture) : base(fixture) { }

    private static LTVPrediction Ltv => LTVPrediction.Instance;

    /// <summary>
    /// Configure waits for the fetch to finish, so Init finds the new settings. The enums travel as
    /// their integer values in strings, and the default window of 3600 seconds is the first hour.
    /// </summary>
    private void Start(TriggerConfig trigger = TriggerConfig.LevelEvent, ConversionTypeConfig type = ConversionTypeConfig.PredictionD30,
        int delay = 2, int firstN = 3600)
    {
        Configure(("enable_ltv_prediction", "1"), ("ltv_trigger", ((int)trigger).ToString()),
            ("ltv_conversion_type", ((int)type).ToString()), ("ltv_trigger_delay", delay.ToString()),
            ("ltv_prediction_first_n_seconds", firstN.ToString()));
        Ltv.Init();
    }

    /// <summary>Makes the prediction service answer with this conversion value and prediction time stamp.</summary>
    private void AnswerPrediction(int conversionValue, string timestamp, int errorCode = 0, string endpoint = Endpoints.LtvRange)
    {
        // The other figures are derived from the conversion value: 5 gives ltv_range 2, by integer
        // division, and ltv_prediction 0.5. The binary format stays "000011" whatever the value,
        // so tests must not compare it with the conversion value.
        Services.Answers.Set(endpoint, new EndpointAnswer
        {
            Body = new JsonObject
            {
                ["ltv_range"] = conversionValue / 2, ["ltv_prediction"] = conversionValue / 10.0, ["model"] = "m",
                ["model_version"] = "2", ["model_response_time"] = "5", ["prediction_timestamp"] = timestamp,
                ["error_code"] = errorCode, ["conversion_value"] = conversionValue, ["conversion_type"] = 1,
                ["conversion_value_binary_format"] = "000011", ["range_format"] = "[0,1)",
                ["processed_timestamp"] = timestamp, ["user_id"] = "user-1",
            },
        });
    }

    /// <summary>
    /// The argument is the size the list must reach, not the number of new answers. Consuming
    /// empties the list, so after a consume the count starts again at 1.
    /// </summary>
    private void Trigger(int expectPredictions)
    {
        Ltv.TriggerConversion();
        Assert.True(Pump(() => Ltv.Data.Predictions.Count == expectPredictions), "the prediction did not arrive");
    }

    /// <summary>
    /// Evaluated afresh on each access, so it can be polled inside Pump; each result is a snapshot.
    /// </summary>
    private IReadOnlyList<RecordedEvent> Consumes => Analytics.OfType("conversion_value_event").ToList();

    /// <summary>
    /// Reads the saved JSON rather than the object in memory, so a check on it also proves that the
    /// change was written.
    /// </summary>
    private ConversionValueData Stored() =>
        JsonSerializer.Deserialize<ConversionValueData>(KeyValueStorage.Instance.GetString(StorageKeys.ConversionValueData))!;

    [Fact]
    public void Disabled_by_default_nothing_is_fetched_or_stored()
    {
        UserFirstOpened(TimeSpan.FromMinutes(1));
        Configure();
        // Planted so that loading would be noticed: with the feature off the sum must still read 0
        // after Init, not 4.
        KeyValueStorage.Instance.SetString(StorageKeys.ConversionValueData, """{"RevenueSum":4}""");
        Ltv.Init();

        Ltv.OnImpression(1.0);
        Ltv.TriggerConversion();
        Ltv.TriggerOnPause();
        // Gives a request that was wrongly queued time to reach the services before its absence is
        // checked.
        Host.RunFor(1);

        Assert.False(Ltv.Params!.Enabled);
        Assert.Equal(0, Ltv.Data.RevenueSum);
        Assert.DoesNotContain(Services.Received, r => r.Path.StartsWith("/prediction"));
        Assert.Empty(Analytics.Events);
        Assert.Equal(TriggerConfig.LevelEvent, Ltv.GetTriggerConfig());
    }

    [Fact]
    public void Before_init_the_parameters_hold_their_starting_values_and_bad_settings_read_as_minus_one()
    {
        // Params is null until Init, yet GetTriggerConfig already answers with LevelEvent.
        Assert.Null(Ltv.Params);
        Assert.Equal(TriggerConfig.LevelEvent, Ltv.GetTriggerConfig());
        var fresh = new LTVPrediction.InitParams();
        Assert.Equal((ConversionTypeConfig.PredictionD30, 3600, 0, false), (fresh.ConversionType, fresh.FirstNSeconds, fresh.TriggerDelay, fresh.Enabled));

        // Neither value is an integer: "true" leaves the feature off, and "soon" turns the delay
        // into -1 instead of its starting value 0.
        Configure(("enable_ltv_prediction", "true"), ("ltv_trigger_delay", "soon"));
        Ltv.Init();
        Assert.False(Ltv.Params!.Enabled);   // only the integer 1 switches it on
        Assert.Equal(-1, Ltv.Params.TriggerDelay);
    }

    [Fact]
    public void Pause_consumes_the_newest_prediction_and_later_ones_are_never_consumed()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        Start();
        AnswerPrediction(3, "1000");
        Trigger(1);
        AnswerPrediction(5, "2000");
        Trigger(2);
        Assert.Equal(2, Analytics.OfType("prediction_event").Count());

        Ltv.TriggerOnPause();

        var consume = Assert.Single(Consumes);
        // Of value 3 at time 1000 and value 5 at time 2000, the later one is consumed.
        Assert.Equal("5", consume["conversion_value"]);
        Assert.Equal("1", consume["consume_result"]);
        // The exact comparison works because the manual clock stands still between the consume and
        // this line.
        Assert.Equal(Now.ToString(), consume["consume_timestamp"]);
        // Reported as -1 because no value had been consumed before.
        Assert.Equal("-1", consume["previous_conversion_value"]);
        // This is the configured trigger, LevelEvent, even though a pause caused the consume.
        Assert.Equal("0", consume["trigger_config"]);
        var stored = Stored();
        Assert.True(stored.UsedPredictionInFirstHour);
        // Consuming one prediction discards the others as well, here the older value 3.
        Assert.Empty(stored.Predictions);
        Assert.Equal(5, stored.LatestConsumedConversionValue!.ConversionValue);

        AnswerPrediction(9, "3000");
        Trigger(1);
        Ltv.TriggerOnPause();
        // Even a higher one: the first hour's prediction has been used.
        Assert.Single(Consumes);
        Assert.Equal(5, Ltv.Data.LatestConsumedConversionValue!.ConversionValue);
    }

    [Fact]
    public void A_lower_prediction_than_the_consumed_value_is_refused_and_dropped()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        // Saved state in which 7 has already been consumed while the first-hour flag is still
        // false, so that only the comparison of values can refuse the new prediction.
        KeyValueStorage.Instance.SetString(StorageKeys.ConversionValueData,
            """{"Predictions":[],"D0Ranges":[],"LatestConsumedConversionValue":{"conversion_value":7,"ltv_range":3,"ltv_prediction":0.7},"UsedPredictionInFirstHour":false,"RevenueSum":0}""");
        Start();
        AnswerPrediction(5, "1000");
        Trigger(1);

        Ltv.UpdateConversionValue();

        var consume = Assert.Single(Consumes);
        // A refusal is still reported: 5 is below 7, so the event carries result 0 and time stamp
        // 0, with the previous figures taken from the saved state.
        Assert.Equal(("5", "0", "0", "7", "3", "0.7"), (consume["conversion_value"], consume["consume_result"],
            consume["consume_timestamp"], consume["previous_conversion_value"], consume["previous_ltv_range"],
            consume["previous_ltv_prediction"]));
        Assert.Empty(Ltv.Data.Predictions);
        Assert.Equal(7, Stored().LatestConsumedConversionValue!.ConversionValue);
    }

    [Fact]
    public void Actual_d0_sums_impression_revenue_into_the_day0_request_and_consumes_it()
    {
        UserFirstOpened(TimeSpan.FromHours(2));
        Start(type: ConversionTypeConfig.ActualD0);
        Ltv.OnImpression(0.012);
        Ltv.OnImpression(0.020);
        // Each impression is saved at once: 0.012 + 0.020 = 0.032. Nine decimals are compared
        // because the sum is a floating-point number.
        Assert.Equal(0.032, Stored().RevenueSum, 9);
        Assert.Contains(Logs.Messages, l => l.Contains("Current Revenue Sum: 0.032"));

        Ltv.TriggerConversion();
        Assert.True(Pump(() => Ltv.Data.D0Ranges.Count == 1));

        // Single also proves that one trigger sends just one day-0 request.
        var sent = JsonNode.Parse(Services.Received.Single(r => r.Path == "/prediction/v1/d").Json!)!;
        Assert.Equal(0.032, sent["revenue_sum"]!.GetValue<double>(), 9);
        Assert.Equal("user-1", sent["user_id"]!.GetValue<string>());
        Assert.Single(Analytics.OfType("d0_range_event"));
        // The model table: 0.032 of revenue and no sessions seen gives the first row's value.
        var expected = Services.Prediction.Lookup(0, 0.032).ConversionValue;
        Ltv.TriggerOnPause();
        var consume = Assert.Single(Consumes);
        Assert.Equal(expected.ToString(), consume["conversion_value"]);
        Assert.Equal("4", consume["conversion_type"]);
        Assert.Empty(Ltv.Data.D0Ranges);
    }

    [Fact]
    public void Revenue_outside_the_first_day_is_not_counted()
    {
        // One hour past the 24-hour window, so the impression must neither be added nor cause a
        // write to storage.
        UserFirstOpened(TimeSpan.FromHours(25));
        Start(type: ConversionTypeConfig.ActualD0);
        Ltv.OnImpression(0.5);
        Assert.Equal(0, Ltv.Data.RevenueSum);
        Assert.False(KeyValueStorage.Instance.HasKey(StorageKeys.ConversionValueData));
    }

    [Fact]
    public void A_prediction_error_falls_back_to_the_day0_range()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        Start();
        // The HTTP request succeeds and the failure is only in the body's error_code. The client
        // logs it as PredictionError, keeps no prediction and asks for a day-0 range instead.
        AnswerPrediction(4, "1000", errorCode: 2);
        Ltv.TriggerConversion();
        Assert.True(Pump(() => Ltv.Data.D0Ranges.Count == 1));

        Assert.Contains(Logs.Messages, l => l.Contains("Received error: PredictionError"));
        Assert.Empty(Ltv.Data.Predictions);
        Assert.Empty(Analytics.OfType("prediction_event"));

        // Now the HTTP call itself fails. It takes the same fallback under another logged name,
        // and the second range joins the first, hence the count of 2.
        Services.Answers.Set(Endpoints.LtvRange, new EndpointAnswer { Status = 503 });
        Ltv.TriggerConversion();
        Assert.True(Pump(() => Ltv.Data.D0Ranges.Count == 2));
        Assert.Contains(Logs.Messages, l => l.Contains("Received error: HttpError"));
    }

    [Fact]
    public void With_the_pause_trigger_an_answer_is_consumed_as_soon_as_it_arrives()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        Start(trigger: TriggerConfig.Pause);
        AnswerPrediction(6, "1000");

        // No prediction is waiting, so the pause has to request one; its answer is consumed on
        // arrival without a second trigger.
        Ltv.TriggerOnPause();
        Assert.True(Pump(() => Consumes.Count == 1));
        Assert.Equal("2", Consumes[0]["trigger_config"]);
        Assert.True(Ltv.Data.UsedPredictionInFirstHour);
    }

    [Fact]
    public void The_delayed_trigger_waits_its_game_time_delay()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        Start(delay: 2);
        Ltv.StartDelayedTrigger();
        // 1.5 of the 2 seconds have passed, so nothing may be sent yet; the further second below
        // brings the total to 2.5 and lets the trigger fire.
        Host.RunFor(1.5f);
        Assert.DoesNotContain(Services.Received, r => r.Path == "/prediction/v1/p");
        Host.RunFor(1f);
        Assert.True(Pump(() => Ltv.Data.Predictions.Count == 1));
    }

    /// <summary>
    /// Both windows exclude their end: 3599 seconds is inside the first hour and 3600 is not, and
    /// the same holds for 86399 and 86400 with the first day.
    /// </summary>
    [Theory]
    [InlineData(3599, true, true)]
    [InlineData(3600, false, true)]
    [InlineData(86399, false, true)]
    [InlineData(86400, false, false)]
    public void Windows_follow_the_first_open(int secondsAgo, bool firstN, bool firstDay)
    {
        UserFirstOpened(TimeSpan.FromSeconds(secondsAgo));
        Start();
        Assert.Equal((firstN, firstDay), (Ltv.InFirstNSeconds(), Ltv.InFirstDay()));
        // Without a user record there is no first open to measure from, so both windows read as
        // closed, even in the 3599 case.
        Analytics.HasUserData = false;
        Assert.Equal((false, false), (Ltv.InFirstNSeconds(), Ltv.InFirstDay()));
    }

    [Fact]
    public void Outside_the_prediction_window_no_prediction_is_requested()
    {
        // Two hours is past the 3600-second window but within the first day. The path check also
        // covers the day-0 endpoint, so there must be no fallback either.
        UserFirstOpened(TimeSpan.FromHours(2));
        Start();
        Ltv.TriggerConversion();
        Host.RunFor(0.5f);
        Assert.DoesNotContain(Services.Received, r => r.Path.StartsWith("/prediction"));
    }

    [Fact]
    public void Stored_entries_whose_time_stamp_is_not_a_number_are_skipped_with_a_warning()
    {
        UserFirstOpened(TimeSpan.FromMinutes(5));
        // The entry with the unreadable time stamp comes first and has the highest value, so it
        // would stand out if it were used. Of the other two, 2000 is later than 1000, which makes
        // 4 the expected value.
        KeyValueStorage.Instance.SetString(StorageKeys.ConversionValueData, """
            {"Predictions":[
              {"conversion_value":9,"prediction_timestamp":"soon"},
              {"conversion_value":4,"prediction_timestamp":"2000"},
              {"conversion_value":2,"prediction_timestamp":"1000"}],
             "D0Ranges":[],"LatestConsumedConversionValue":null,"UsedPredictionInFirstHour":false,"RevenueSum":0}
            """);
        Start();

        Ltv.UpdateConversionValue();

        Assert.Equal("4", Assert.Single(Consumes)["conversion_value"]);
        Assert.Contains(Logs.Messages, l => l.Contains("[WARN]") && l.Contains("'soon' is not a number"));
    }

    [Fact]
    public void Stored_state_that_does_not_decode_starts_empty_and_is_overwritten()
    {
        UserFirstOpened(TimeSpan.FromHours(2));
        // Cut-off JSON: Init must carry on with empty state, and the next impression then saves a
        // complete record over the broken text.
        KeyValueStorage.Instance.SetString(StorageKeys.ConversionValueData, "{broken");
        Start(type: ConversionTypeConfig.ActualD0);
        Assert.Empty(Ltv.Data.Predictions);
        Ltv.OnImpression(0.25);
        Assert.Equal(0.25, Stored().RevenueSum);
    }

    [Fact]
    public void The_first_hour_of_play_against_the_model_gives_prediction_and_consume_events()
    {
        UserFirstOpened(TimeSpan.FromSeconds(10));
        Start();
        // The clock moves ten minutes a round, so the last request is made about 30 minutes after
        // the first open, still inside the first hour. Running 2.1 seconds just passes the delay
        // of 2.
        for (var level = 0; level < 3; level++)
        {
            Clock.Advance(TimeSpan.FromMinutes(10));
            Ltv.StartDelayedTrigger();
            Host.RunFor(2.1f);
            Assert.True(Pump(() => Ltv.Data.Predictions.Count == level + 1));
        }
        Ltv.TriggerOnPause();

        var predictions = Analytics.OfType("prediction_event").ToList();
        Assert.Equal(3, predictions.Count);
        // No answer is scripted in this test, so the service's own table replies and names itself
        // as the model.
        Assert.All(predictions, p => Assert.Equal("local-ltv-table", p["model"]));
        // Three predictions lead to one consume, since a pause uses only one of them.
        Assert.Equal("1", Assert.Single(Consumes)["consume_result"]);
        var sent = JsonNode.Parse(Services.Received.First(r => r.Path == "/prediction/v1/p").Json!)!;
        Assert.Equal(0, sent["conversion_type"]!.GetValue<int>());
        Assert.Equal(Device.BundleId, sent["bundle_id"]!.GetValue<string>());
    }
}
