/*
 * Starts a separate services host on the shipped answers file and sends requests through
 * RequestRunner, checking that the replies decode into the SDK's types with usable values. Ask
 * turns the callback style of RequestRunner.Post into a plain return value by pumping until one of
 * the callbacks has run. The second test needs no host: it opens an EventStore directly and checks
 * its row bound, its order and its file permissions. Both tests work in a temporary directory of
 * their own and delete it at the end.
 */
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>The shipped answers file: every endpoint answers with values the SDK decodes in full.</summary>
public sealed class DefaultAnswersTests : SdkTest
{
    public DefaultAnswersTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Posts the body and waits for either callback. A separate flag marks completion, because a
    /// successful answer may itself decode to null and could not be told from one still pending.
    /// </summary>
    private T Ask<T>(RequestType type, object body)
    {
        T? value = default;
        RequestError? error = null;
        var done = false;
        RequestRunner.Post<object, T>(type, body, false, r => { value = r; done = true; }, e => { error = e; done = true; });
        Assert.True(Pump(() => done));
        // The error text becomes the assertion message, so a failing endpoint shows its cause
        // instead of only a failed wait.
        Assert.True(error is null, error?.ToString());
        return value!;
    }

    [Fact]
    public async Task Every_endpoint_of_the_default_answers_decodes_into_the_sdks_types()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "answers.default.json");
        Assert.True(File.Exists(file), file);
        var dir = Directory.CreateTempSubdirectory("tessera-default-answers-").FullName;
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory it keeps its data in.
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                AnswersFile = file, DataDirectory = dir, RequestKey = ServicesFixture.Key,
            });
            // Has to follow the start, since the addresses come from the running host; requests
            // made after this line go there.
            Settings.Instance = SettingsFor(host.Urls, ServicesFixture.Key);

            var config = Ask<ConfigResponse>(RequestType.GetGameConfig, new ConfigRequest { Os = "android" });
            foreach (var key in new[] { "interstitial_interval_seconds", "rate_us_text", "ad_interval_days_config", "log_level" })
                Assert.Contains(key, config.Data!.Keys);
            // The consent service answers from the region: one that needs consent gets the screens' texts.
            var consent = Ask<GetConsentResponse>(RequestType.GDPRGetConsent, new GetConsentRequest { Locale = "IE" });
            Assert.True(consent.NeedsConsent);
            Assert.False(string.IsNullOrEmpty(consent.Text?.initial_text_title));
            Assert.False(string.IsNullOrEmpty(consent.Text?.warning_desc));
            Assert.True(Ask<SetConsentResponse>(RequestType.GDPRSetConsent, new SetConsentRequest()).Acknowledged);
            var promo = Ask<List<GetCrossPromotionResponse>>(RequestType.CrossPromo, new GetCrossPromotionRequest());
            Assert.True(promo.Count >= 2);
            // The services track impressions on themselves: absolute web addresses.
            Assert.All(promo, p => Assert.True(Uri.TryCreate(p.ImpressionUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https", p.ImpressionUrl));
            Assert.True(Ask<PushBatchResponse>(RequestType.Analytics, new Dictionary<string, string> { ["event_id"] = "e" }).Ok);
            // Read as raw JSON, so the check uses the field name as sent instead of a typed
            // property.
            var stepback = Ask<JsonElement>(RequestType.Stepback, new GetStepbackRequest { Version = "v3" });
            Assert.Equal(0, stepback.GetProperty("error_code").GetInt32());
            // Predictions come from the services' conversion-value table for the user's sessions and revenue.
            var ltv = Ask<KBX.Ltv.LTVPredictionResponse>(RequestType.LtvRange, new KBX.Ltv.LTVPredictionRequest { UserId = "u-1", BundleId = "com.tessera.game" });
            Assert.Equal(0, ltv.ErrorCode);
            var d0 = Ask<KBX.Ltv.LTVPredictionResponse>(RequestType.D0Range, new KBX.Ltv.D0RangeRequest { UserId = "u-1", BundleId = "com.tessera.game", RevenueSum = 0.5 });
            Assert.Equal(0, d0.ErrorCode);
            Assert.False(string.IsNullOrEmpty(Ask<GAResponse>(RequestType.Ga, new GARequest { Idfv = "d", BundleId = "com.tessera.game", Fot = "1735000000000", AdvertisingId = "ad-1", Os = "android" }).T));

            // This endpoint is read with Get, which Ask does not cover. The result doubles as the
            // completion flag, so a null answer would count as not yet arrived.
            GetLocationResponse? where = null;
            RequestRunner.Get<GetLocationResponse>(RequestType.IdentityGeoLocation, r => where = r, e => Assert.Fail(e.ToString()));
            Assert.True(Pump(() => where is not null));
            Assert.Equal("NL", where!.Country);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_event_store_keeps_the_newest_rows_past_its_bound()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-events-").FullName;
        try
        {
            // The block closes the store before the directory is deleted; Windows refuses to
            // delete a file that is still open.
            using (var store = new EventStore(Path.Combine(dir, "events.db"), maxRows: 5))
            {
                for (var i = 0; i < 12; i++) store.Add($$"""{"event_id":"e{{i}}"}""");
                // Twelve rows go in with a bound of 5, so e0 to e6 are dropped and e7 to e11
                // remain.
                Assert.Equal(5, store.Count());
                // Asking for 10 returns just the 5 kept rows, oldest first.
                Assert.Equal(["e7", "e8", "e9", "e10", "e11"], store.Recent(10).Select(e => e.EventId));
            }
            // The mode must be exactly owner read and write, with nothing for group or others.
            // Windows has no such modes, and the call would throw there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "events.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
