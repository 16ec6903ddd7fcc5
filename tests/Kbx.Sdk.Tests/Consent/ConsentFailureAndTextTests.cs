/*
 * Covers what happens when the consent service fails, how stored screen texts are turned into
 * shown ones, and which requests the consent endpoints accept. The failure tests program a bad
 * answer into the local service, run the consent flow and check that no consent is assumed and no
 * texts are stored. The wire tests leave the flow out: they seal a JSON body, post it to the
 * service and look at the status and the recorded choices. The last test starts its own service
 * hosts on a temporary directory to show what outlives a restart.
 */
using System.Net;
using System.Text;
using KBX.Core;
using KBX.Internal.GDPR;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests.Consent;

public sealed class ConsentFailureAndTextTests(ServicesFixture fixture) : ConsentTest(fixture)
{
    /// <summary>
    /// Garbage and WrongKey come without an error status, so the client can notice them only by
    /// failing to read the body. ServerError and NotFound fail by status, and Unreachable fails
    /// before there is any answer.
    /// </summary>
    public enum Fault { ServerError, NotFound, Garbage, WrongKey, Unreachable }

    [Theory]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.WrongKey)]
    [InlineData(Fault.Unreachable)]
    public void A_failing_service_is_never_taken_for_consent_and_the_next_start_asks_again(Fault fault)
    {
        switch (fault)
        {
            case Fault.ServerError: Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Status = 500, Raw = "down" }); break;
            case Fault.NotFound: Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Status = 404 }); break;
            case Fault.Garbage: Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Plain = true, Raw = "<html>", Status = 200 }); break;
            case Fault.WrongKey: Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { SealWithKey = "another-key-0123456789abcdefghij" }); break;
            // This case changes the client's settings and not the service's answers. Port 9 on the
            // loopback address is expected to have no listener.
            case Fault.Unreachable: Settings.Instance.Hosts.Consent = "http://127.0.0.1:9/consent"; break;
        }

        Flow.Start("ad-1", Completions.Add);
        Assert.True(Pump(() => Completions.Count > 0, 20));

        // A failure completes with consent needed and ads not allowed, the cautious pair. No
        // screen opens, and no texts are stored.
        Assert.Equal(new SessionConsentResult(true, false), Assert.Single(Completions));
        Assert.Equal("", Showing());
        Assert.True(Logs.Contains("[WARN]KBX/OnGetConsentError: Consent service failed"));
        Assert.False(PreferenceStore.HasKey(StorageKeys.GDPR));

        // Nothing was remembered: the next start asks the (now working) service again.
        Services.Answers.Reset();
        // Resetting the answers does not undo the host changed by the Unreachable case, so the
        // settings are rebuilt as well. Without this, that case would fail again on the second
        // start.
        Settings.Instance = SettingsFor(Services.Urls, ServicesFixture.Key);
        Completions.Clear();
        Start("IE");
        Assert.Equal("initial", Showing());
    }

    [Fact]
    public void A_failed_set_consent_is_only_logged_and_the_local_choice_stands()
    {
        // The choice is applied before the service has confirmed it. A 503 therefore leaves the
        // session result at (true, true), and the analytics event with "1" is still sent.
        Services.Answers.Set(Endpoints.ConsentSet, new EndpointAnswer { Status = 503 });
        Flow.GiveConsent(true);

        Assert.True(Pump(() => Logs.Contains("GDPRSetConsent failed")));
        Assert.Equal(new SessionConsentResult(true, true), Flow.SessionConsentResult);
        Assert.Contains("[DEBUG]KBX/GiveConsent: GDPRSetConsent failed", Logs.Messages);
        Assert.Equal(["1"], ConsentEvents(1));
    }

    /// <summary>
    /// A null or empty stored text falls back to the original. Written-out \r and \n sequences
    /// become real breaks, real breaks stay, and the game name is filled in for stored and original
    /// texts alike. The last row shows that a doubled backslash is not treated as an escape: of
    /// backslash, backslash, n, the first backslash stays and the other two characters become a
    /// line break.
    /// </summary>
    [Theory]
    [InlineData(null, "Built-in", "Built-in")]
    [InlineData("", "Built-in", "Built-in")]
    [InlineData("Line one\\nLine two", "x", "Line one\nLine two")]
    [InlineData("A\\r\\nB", "x", "A\r\nB")]
    [InlineData("Real\nbreak", "x", "Real\nbreak")]
    [InlineData("Play [REPLACE_GAME_NAME] now", "x", "Play Tessera now")]
    [InlineData(null, "Welcome to [REPLACE_GAME_NAME]", "Welcome to Tessera")]
    [InlineData("Back\\\\nslash", "x", "Back\\\nslash")]
    public void The_text_rule(string? stored, string original, string expected) =>
        Assert.Equal(expected, GDPRTexts.GetValueOrOriginal(stored, original));

    [Fact]
    public void Unreadable_stored_texts_leave_every_screen_with_its_built_in_texts()
    {
        // With "text" null there is nothing to store, so the initial screen has to use its
        // built-in title, with the game name filled in.
        AnswerWith("""{"needs_consent":true,"has_consent":false,"ads_consent":false,"text":null}""");
        Start();
        Assert.False(PreferenceStore.HasKey(StorageKeys.GDPR));
        Assert.Equal("Welcome to Tessera", UI.InitialScreen!.Title!.Text);

        // Damaged texts from an earlier run: read when a screen is first shown, logged with its tag.
        PreferenceStore.SetString(StorageKeys.GDPR, "{not json");
        UI.ActivateDeleteScreen();
        Assert.Equal("Delete my data", UI.DeletePanel!.Title!.Text);
        Assert.True(Logs.Contains("[WARN]KBX/UIDeleteGDPR: Stored consent texts could not be read"));
    }

    [Fact]
    public void The_service_texts_have_all_49_members_in_order()
    {
        // The names are compared as ordered lists, so a text added, removed or moved on one side
        // alone fails. A new text needs a property, a service text, a built-in value and a new
        // count here.
        var names = ConsentService.EnglishTexts().Select(kv => kv.Key).ToList();
        var members = typeof(KBX.Internal.Network.GDPRLocalization).GetProperties().Select(p => p.Name).ToList();

        Assert.Equal(49, names.Count);
        Assert.Equal(members, names);
        // The member name is passed as the assertion message, so a failure tells which text is
        // blank.
        Assert.All(ConsentService.EnglishTexts(), kv => Assert.False(string.IsNullOrWhiteSpace((string?)kv.Value), kv.Key));
        Assert.All(typeof(KBX.Internal.Network.GDPRLocalization).GetProperties(),
            p => Assert.False(string.IsNullOrWhiteSpace((string?)p.GetValue(GDPRTexts.BuiltIn)), p.Name));
    }
}

/// <summary>The consent endpoints refuse what the client would never send.</summary>
public sealed class ConsentServiceWireTests(ServicesFixture fixture) : SdkTest(fixture)
{
    /// <summary>
    /// A complete request for the "c" endpoint, where a null device_id is allowed. The "s" endpoint
    /// wants the same members plus a boolean "ac".
    /// </summary>
    private const string GoodGet = """{"idfa":"a","bundle_id":"b","locale":"IE","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":null,"gdpr_version":"v3","zvq_id":"z"}""";

    /// <summary>
    /// The "ac" member separates the two paths: "c" refuses a body that has it, and "s" refuses one
    /// without it or with a string in its place. The other refused rows break the method, the
    /// content type, the agent header, the set of members or the type of "idfa".
    /// </summary>
    [Theory]
    [InlineData("c", "POST", "text/plain", true, GoodGet, 200)]
    [InlineData("c", "GET", "text/plain", true, "", 400)]
    [InlineData("c", "POST", "application/json", true, GoodGet, 400)]
    [InlineData("c", "POST", "text/plain", false, GoodGet, 400)]
    [InlineData("c", "POST", "text/plain", true, """{"idfa":"a"}""", 400)]
    [InlineData("c", "POST", "text/plain", true, """{"idfa":1,"bundle_id":"b","locale":"IE","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":null,"gdpr_version":"v3","zvq_id":"z"}""", 400)]
    [InlineData("c", "POST", "text/plain", true, """{"idfa":"a","bundle_id":"b","locale":"IE","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":null,"gdpr_version":"v3","zvq_id":"z","ac":true}""", 400)]
    [InlineData("s", "POST", "text/plain", true, """{"idfa":"a","bundle_id":"b","locale":"IE","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":null,"gdpr_version":"v3","zvq_id":"z","ac":true}""", 200)]
    [InlineData("s", "POST", "text/plain", true, """{"idfa":"a","bundle_id":"b","locale":"IE","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":null,"gdpr_version":"v3","zvq_id":"z","ac":"yes"}""", 400)]
    [InlineData("s", "POST", "text/plain", true, GoodGet, 400)]
    public async Task Calls_off_the_wire_rules_are_refused(string path, string method, string contentType, bool agent,
        string json, int status)
    {
        Services.Consent.Reset();
        using var client = new HttpClient();
        var cipher = new EnvelopeCipher(ServicesFixture.Key);
        using var request = new HttpRequestMessage(new HttpMethod(method), Services.Urls.Consent + "/" + path);
        // The GET row has an empty json value and is sent without any content.
        if (json.Length > 0) request.Content = new StringContent(cipher.Seal(json), Encoding.UTF8, contentType);
        if (agent) request.Headers.Add("X-KBX-Agent", "com.tessera.game 1.0.0 Android game-42");

        using var answer = await client.SendAsync(request);

        Assert.Equal((HttpStatusCode)status, answer.StatusCode);
        // Other tests' late set-consent calls may land too; this one's body names idfa "a" in app "b".
        Assert.Equal(status == 200 && path == "s" ? 1 : 0, Services.Consent.Recorded.Count(r => r.Who == "idfa:a@b"));
    }

    [Fact]
    public async Task The_regions_come_from_the_answers_file_and_recorded_choices_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-consent-").FullName;
        try
        {
            var answers = Path.Combine(dir, "answers.json");
            File.WriteAllText(answers, """{ "consent_regions": ["US"], "endpoints": {} }""");
            await using (var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                RequestKey = ServicesFixture.Key, AnswersFile = answers, DataDirectory = dir,
            }))
            {
                Assert.Equal(["US"], services.Consent.Regions);
                // Replacing IE by US changes just the locale. With US as the sole configured
                // region, US needs consent and IE does not, the reverse of what the other tests
                // here rely on.
                Assert.Contains("\"needs_consent\":true", services.Consent.Answer(Endpoints.ConsentGet, GoodGet.Replace("IE", "US")));
                Assert.Contains("\"needs_consent\":false", services.Consent.Answer(Endpoints.ConsentGet, GoodGet));
                // GoodGet holds a single closing brace, so the replacement appends "ac" as its
                // last member. A nested object in GoodGet would break this trick.
                services.Consent.Answer(Endpoints.ConsentSet, GoodGet.Replace("}", ",\"ac\":false}"));
            }
            // The first host has been disposed by now, and the second gets the same data directory
            // but no answers file. The regions therefore return to a default that includes IE,
            // while the declined choice recorded above is still found.
            await using (var again = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                RequestKey = ServicesFixture.Key, DataDirectory = dir,
            }))
            {
                Assert.Contains("IE", again.Consent.Regions);
                var answer = again.Consent.Answer(Endpoints.ConsentGet, GoodGet);
                Assert.Contains("\"has_consent\":true", answer);
                Assert.Contains("\"ads_consent\":false", answer);
            }
        }
        finally
        {
            // Both hosts are disposed when their blocks end, so the directory is deleted after
            // they have shut down.
            Directory.Delete(dir, true);
        }
    }
}
