/*
 * Checks the prediction service from the client's side, sending requests through RequestRunner and
 * reading what comes back. Post turns the callback interface into a plain return value by pumping
 * until one callback has run. The tests cover the choice of a table row, the error codes carried
 * in a normal answer and the bodies refused with status 400. The last one goes through LtvAdsHook
 * to show that ad events reach the LTVPrediction singleton.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.Network;
using KBX.Ltv;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>The local prediction service: its model table and its wire rules.</summary>
public sealed class PredictionServiceTests : MonetisationTest
{
    public PredictionServiceTests(ServicesFixture fixture) : base(fixture) { }

    private (T? Value, RequestError? Error) Post<T>(RequestType type, object body)
    {
        T? value = default;
        RequestError? error = null;
        var done = false;
        // Both callbacks set done, so a refused request ends the wait as well; the caller tells
        // the outcomes apart by whether Error is null.
        RequestRunner.Post<object, T>(type, body, false, v => { value = v; done = true; }, e => { error = e; done = true; });
        Assert.True(Pump(() => done));
        return (value, error);
    }

    /// <summary>
    /// Revenue thresholds include their own value: with one session, 0.004 still gives 1 while
    /// 0.005 gives 3. More sessions do not always mean a higher value, as the case with 9 sessions
    /// and 0.04 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 1)]
    [InlineData(1, 0.004, 1)]
    [InlineData(1, 0.005, 3)]
    [InlineData(3, 0.05, 9)]
    [InlineData(9, 0.04, 5)]
    [InlineData(9, 1.0, 33)]
    public void Day0_answers_follow_the_table_by_sessions_and_revenue(int sessions, double revenue, int conversionValue)
    {
        // The service counts sessions from the session_start events stored for the user. The
        // expected values assume that u-7 has no others in the store.
        for (var i = 0; i < sessions; i++)
            Services.Events.Add(JsonSerializer.Serialize(new { event_id = Guid.NewGuid().ToString(), event_type = "session_start", user_id = "u-7" }));

        var (answer, error) = Post<LTVPredictionResponse>(RequestType.D0Range,
            new D0RangeRequest { UserId = "u-7", BundleId = "com.tessera.game", RevenueSum = revenue });

        Assert.Null(error);
        Assert.Equal(conversionValue, answer!.ConversionValue);
        // The value in binary, padded to six digits: 9 becomes 001001 and 33 becomes 100001.
        Assert.Equal(Convert.ToString(conversionValue, 2).PadLeft(6, '0'), answer.ConversionValueBinaryFormat);
        Assert.Equal((0, 4, "u-7"), (answer.ErrorCode, answer.ConversionType, answer.UserId));
        Assert.True(long.TryParse(answer.ProcessedTimestamp, out _));
    }

    [Fact]
    public void A_configured_table_and_error_code_are_answered()
    {
        Services.Prediction.Rows = [new(0, 0, 2, 1, 0.2), new(0, 0.1, 40, 6, 4.0)];
        // A revenue of 0.2 reaches the second row's 0.1, so the answer is 40 and not the first
        // row's 2.
        var (d0, _) = Post<LTVPredictionResponse>(RequestType.D0Range, new D0RangeRequest { UserId = "u", BundleId = "b", RevenueSum = 0.2 });
        Assert.Equal(40, d0!.ConversionValue);

        Services.Prediction.ForcedErrorCode = 3;
        var (p, _) = Post<LTVPredictionResponse>(RequestType.LtvRange, new LTVPredictionRequest { UserId = "u", BundleId = "b" });
        Assert.Equal(3, p!.ErrorCode);
        // A request without a user id gets a normal answer with an error code, not an HTTP error,
        // which is why the value can be read here.
        var (missing, _) = Post<LTVPredictionResponse>(RequestType.LtvRange, new LTVPredictionRequest { BundleId = "b" });
        Assert.Equal((int)PredictionErrorCode.UserDataMissing, missing!.ErrorCode);
    }

    /// <summary>
    /// One defect each: conversion_type missing, given as a string, given as a fraction; a numeric
    /// user_id; a member that does not belong; an array in place of an object.
    /// </summary>
    public static TheoryData<string> BadPredictionBodies => new()
    {
        """{"user_id":"u","bundle_id":"b"}""",
        """{"user_id":"u","bundle_id":"b","conversion_type":"0"}""",
        """{"user_id":"u","bundle_id":"b","conversion_type":1.5}""",
        """{"user_id":3,"bundle_id":"b","conversion_type":0}""",
        """{"user_id":"u","bundle_id":"b","conversion_type":0,"revenue_sum":1}""",
        """[1,2]""",
    };

    [Theory]
    [MemberData(nameof(BadPredictionBodies))]
    public void Prediction_bodies_with_wrong_members_are_refused(string json)
    {
        // Sent as a parsed node because the typed request class could not express these defects.
        var (_, error) = Post<JsonElement>(RequestType.LtvRange, JsonNode.Parse(json)!);
        Assert.Equal(400, error?.Error?.StatusCode);
    }

    [Fact]
    public void A_negative_revenue_sum_is_refused()
    {
        var (_, error) = Post<JsonElement>(RequestType.D0Range, new D0RangeRequest { UserId = "u", BundleId = "b", RevenueSum = -1 });
        Assert.Equal(400, error?.Error?.StatusCode);
    }

    [Fact]
    public void The_ads_hook_reports_revenue_and_the_interstitial_trigger()
    {
        // One minute after the first open both the prediction window and the first day are open,
        // so the impression counts and a prediction may be requested.
        UserFirstOpened(TimeSpan.FromMinutes(1));
        // Trigger 1 is the setting under which the hook reports that interstitial impressions
        // trigger; a delay of 0 lets the prediction go out without waiting.
        Configure(("enable_ltv_prediction", "1"), ("ltv_trigger", "1"), ("ltv_trigger_delay", "0"));
        LTVPrediction.Instance.Init();
        var hook = new LtvAdsHook();

        hook.OnImpression(0.25);
        Assert.True(hook.TriggersOnInterstitialImpression);
        hook.StartDelayedTrigger();
        Assert.True(Pump(() => LTVPrediction.Instance.Data.Predictions.Count == 1));
        Assert.Equal(0.25, LTVPrediction.Instance.Data.RevenueSum);
        Assert.Equal("1", Assert.Single(Analytics.OfType("prediction_event"))["trigger_config"]);
    }
}
