/*
 * Drives RequestRunner from the caller's side and checks the callbacks, the log and what the
 * services received. Post starts a request and returns an Outcome that the two callbacks fill in;
 * Finish then runs the main loop until it is done. Requests refused before sending are asserted
 * straight after Post, while those that reach the network must be pumped first. Settings, service
 * answers, hosts and the static hooks of RequestRunner are shared state, so a test sets them
 * before the post that should see them and reads Services.Received and Logs afterwards. The
 * endpoint table is checked by calling HttpPaths directly, with no request sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed partial class RequestRunnerTests : SdkTest
{
    public RequestRunnerTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Written by the callbacks of one request and read by the test. Succeeded is kept apart from
    /// Value, so a response that is null or a default struct still counts as an end.
    /// </summary>
    private sealed class Outcome<T>
    {
        public bool Succeeded;
        public T? Value;
        public RequestError? Error;
        /// <summary>
        /// Stays 0 unless the callback records its thread. Callbacks that skip this must be awaited
        /// with Pump, because Finish compares the value with the current thread.
        /// </summary>
        public int CallbackThread;
        public bool Done => Succeeded || Error is not null;
    }

    /// <summary>
    /// Returns while the request may still be running: both lambdas capture the outcome and write
    /// to it later. A request refused inside RequestRunner.Post comes back already done.
    /// </summary>
    private static Outcome<TResponse> Post<TRequest, TResponse>(RequestType type, TRequest data, bool inBackground = false)
    {
        var o = new Outcome<TResponse>();
        RequestRunner.Post<TRequest, TResponse>(type, data, inBackground,
            r => { o.Value = r; o.Succeeded = true; o.CallbackThread = Environment.CurrentManagedThreadId; },
            e => { o.Error = e; o.CallbackThread = Environment.CurrentManagedThreadId; });
        return o;
    }

    /// <summary>
    /// Runs the main loop until one callback has fired, then checks that it fired on the calling
    /// thread. A callback delivered on a worker thread fails here, in each test that uses this
    /// helper.
    /// </summary>
    private Outcome<T> Finish<T>(Outcome<T> o)
    {
        Assert.True(Pump(() => o.Done), "the request did not end");
        Assert.Equal(Environment.CurrentManagedThreadId, o.CallbackThread);
        return o;
    }

    /// <summary>
    /// Os is left unset, which is why the exact JSON expected for a Ga request ends in a null os.
    /// </summary>
    private static GARequest Registration() => new() { Idfv = "device-1", BundleId = "com.tessera.game", Fot = "1700000000000", AdvertisingId = "ad-1" };

    /// <summary>
    /// Checks the failure in two layers: the SDK error kind, then the nested error with status and
    /// text. A null message skips the text comparison, for texts that differ between platforms.
    /// </summary>
    private void AssertFailed<T>(Outcome<T> o, SDKError kind, int? status, string? message)
    {
        Assert.False(o.Succeeded);
        Assert.NotNull(o.Error);
        Assert.Equal(kind, o.Error!.SDKError);
        // Null means that no nested error may exist, as for requests refused before sending. It
        // differs from 0, which expects a nested error for a request that got no HTTP answer.
        if (status is null)
        {
            Assert.Null(o.Error.Error);
            return;
        }
        Assert.NotNull(o.Error.Error);
        Assert.Equal(status, o.Error.Error!.StatusCode);
        if (message is not null) Assert.Equal(message, o.Error.Error.Message);
    }

    /// <summary>
    /// Each row gives a request type, the path it must arrive at and the shape of its body: raw is
    /// the sealed text itself, form is a multipart upload.
    /// </summary>
    [Theory]
    [InlineData(RequestType.GDPRGetConsent, "/consent/c", "raw")]
    [InlineData(RequestType.GDPRSetConsent, "/consent/s", "raw")]
    [InlineData(RequestType.CrossPromo, "/crosspromo", "raw")]
    [InlineData(RequestType.GetGameConfig, "/config/v1", "form")]
    [InlineData(RequestType.Analytics, "/analytics/v3", "form")]
    [InlineData(RequestType.LtvRange, "/prediction/v1/p", "form")]
    [InlineData(RequestType.D0Range, "/prediction/v1/d", "form")]
    [InlineData(RequestType.Ga, "/install/v1", "form")]
    public void Requests_travel_sealed_in_their_shape_with_the_agent_header(RequestType type, string path, string shape)
    {
        // Declared as object so one test can post a different class per row. Types without an arm
        // of their own, here Ga, get the registration body.
        object body = type switch
        {
            RequestType.GDPRGetConsent => new GetConsentRequest { ZVQId = "z", DeviceId = "device-1" },
            RequestType.GDPRSetConsent => new SetConsentRequest { AdsConsent = true, DeviceId = "device-1" },
            RequestType.CrossPromo => new GetCrossPromotionRequest { BundleId = "com.tessera.game", Version = "v1" },
            RequestType.GetGameConfig => new ConfigRequest { Os = "android" },
            RequestType.Stepback => new GetStepbackRequest { Version = "v3", ConfigId = 2 },
            RequestType.Analytics => new Dictionary<string, string> { ["event_id"] = "e" },
            RequestType.LtvRange => new KBX.Ltv.LTVPredictionRequest { UserId = "u-1", BundleId = "com.tessera.game" },
            RequestType.D0Range => new KBX.Ltv.D0RangeRequest { UserId = "u-1", BundleId = "com.tessera.game", RevenueSum = 0.5 },
            _ => Registration(),
        };
        // JsonElement accepts any JSON value, so the same response type serves each endpoint.
        var o = new Outcome<JsonElement>();
        RequestRunner.Post<object, JsonElement>(type, body, false,
            r => { o.Value = r; o.Succeeded = true; o.CallbackThread = Environment.CurrentManagedThreadId; },
            e => { o.Error = e; o.CallbackThread = Environment.CurrentManagedThreadId; });
        Finish(o);

        Assert.True(o.Succeeded, o.Error?.ToString());
        var got = Assert.Single(Services.Received);
        // Single also proves that the request went out once. WasSealed is reported by the
        // receiving side, so it shows that the services could open the body.
        Assert.Equal(("POST", path, shape, true), (got.Method, got.Path, got.Shape, got.WasSealed));
        // A multipart content type carries a boundary after the media type, so just its start can
        // be compared.
        if (shape == "raw") Assert.Equal("text/plain", got.ContentType);
        else Assert.StartsWith("multipart/form-data", got.ContentType);
        Assert.Equal($"{Device.BundleId} {Device.AppVersion} Android game-42", got.Agent);
        // Serialised with the runtime type, so the test passes when the runner writes the
        // properties of the concrete request although TRequest is object here.
        Assert.Equal(JsonSerializer.Serialize(body, body.GetType()), got.Json);
        // The comparison above uses the serializer on both sides and would not notice a renamed
        // property. This literal pins the names, their order and the explicit null of the Ga body.
        if (type == RequestType.Ga)
            Assert.Equal("""{"idfv":"device-1","bundle_id":"com.tessera.game","fot":"1700000000000","a":"ad-1","os":null}""", got.Json);
    }

    [Fact]
    public void Answers_decode_into_the_callers_types()
    {
        // Answers must be in place before the matching post. No answer is set for Ga, so the third
        // request gets the one the services make themselves.
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer
        {
            Body = JsonNode("""{"data":{"log_level":"3","rate_us_text":"Rate!"}}"""),
        });
        Services.Answers.Set(Endpoints.CrossPromotion, new EndpointAnswer
        {
            Body = JsonNode("""[{"game_id":"g2","format":1,"url":"https://example.org/x"}]"""),
        });

        var config = Finish(Post<ConfigRequest, ConfigResponse>(RequestType.GetGameConfig, new ConfigRequest { Os = "android" }));
        // This answer has an array at its root, so the response type is a list and not an object
        // with a list inside.
        var promo = Finish(Post<GetCrossPromotionRequest, List<GetCrossPromotionResponse>>(RequestType.CrossPromo, new GetCrossPromotionRequest()));
        var install = Finish(Post<GARequest, GAResponse>(RequestType.Ga, Registration()));

        Assert.Equal("Rate!", config.Value!.Data!["rate_us_text"]);
        Assert.Equal(("g2", 1), (promo.Value![0].GameId, promo.Value[0].Format));
        // 36 characters fit the text form of a GUID: 32 hexadecimal digits and 4 dashes.
        Assert.Matches("^[0-9a-f-]{36}$", install.Value!.T);
    }

    /// <summary>
    /// Malformed text throws here, in the test's own setup. The text null would parse to a null
    /// reference, so it cannot be used as a body through this helper.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode JsonNode(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!;

    // ---- failure rows ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(RequestType.ConversionValueConsume, false)]
    [InlineData((RequestType)42, false)]
    [InlineData(RequestType.GDPRGetConsent, true)]
    public void An_empty_url_is_reported_before_anything_is_sent(RequestType type, bool clearHost)
    {
        // The rows reach an empty url in three ways: a type that has no path, a number outside the
        // known types, and a known type whose host is blank.
        if (clearHost) Settings.Instance.Hosts.Consent = "";

        // Finish is not used: the error must already have been reported when Post returns.
        var o = Post<GARequest, JsonElement>(type, Registration());

        AssertFailed(o, SDKError.InvalidRequestURL, null, null);
        Assert.Equal(1, Logs.Count("[ERROR]KBX/MakeRequest: Empty URL. Something is seriously wrong!"));
        // Gives a request that was queued in spite of the error three frames to start, so the
        // empty list below means something.
        Host.RunFrames(3);
        Assert.Empty(Services.Received);
    }

    [Fact]
    public void An_absent_error_callback_silences_the_report_not_the_log()
    {
        // With both callbacks null the runner has to check before invoking the error callback;
        // otherwise this call would throw. The log line is written either way.
        RequestRunner.Post<GARequest, JsonElement>(RequestType.ConversionValueConsume, Registration(), false, null, null);
        Assert.Equal(1, Logs.Count("[ERROR]KBX/MakeRequest: Empty URL. Something is seriously wrong!"));
    }

    /// <summary>
    /// The serializer reads public getters, so encoding an instance throws from inside the getter.
    /// </summary>
    private sealed class Unencodable
    {
        public string Value => throw new InvalidOperationException("cannot encode");
    }

    [Fact]
    public void Encoding_failures_are_reported()
    {
        // Two different failures: a request whose encoding throws, and a null request that has
        // nothing to send. Each has its own error kind and log line, and just the first also logs
        // the exception.
        var throws = Post<Unencodable, JsonElement>(RequestType.Ga, new Unencodable());
        var empty = Post<GARequest?, JsonElement>(RequestType.Ga, null);

        AssertFailed(throws, SDKError.JSONSerializationError, null, null);
        Assert.Contains("[ERROR]KBX/MakeRequest: JSON Serialization failed.", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.StartsWith("[EXCEPTION]KBX/MakeRequest: System.InvalidOperationException"));
        AssertFailed(empty, SDKError.JSONNoDataError, null, null);
        Assert.Contains("[ERROR]KBX/MakeRequest: Empty JSON Data. Something is wrong!", Logs.Messages);
        Assert.Empty(Services.Received);
    }

    [Fact]
    public void A_missing_or_malformed_key_is_an_encryption_error()
    {
        // The key is changed between the two posts: first empty, then 12 characters long. Both
        // must end in the same error and the same log line, hence the count of 2.
        Settings.Instance.RequestKey = "";
        var missing = Post<GARequest, JsonElement>(RequestType.Ga, Registration());
        Settings.Instance.RequestKey = "not-32-bytes";
        var malformed = Post<GARequest, JsonElement>(RequestType.Ga, Registration());

        AssertFailed(missing, SDKError.EncryptionError, null, null);
        AssertFailed(malformed, SDKError.EncryptionError, null, null);
        Assert.Equal(2, Logs.Count("[ERROR]KBX/MakeRequest: Empty encrypted data. Something is wrong!"));
        Assert.Empty(Services.Received);
    }

    [Fact]
    public void A_transport_error_reports_status_zero_and_the_transport_text()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, nothing answers
        // there and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Must be read before Stop, because afterwards LocalEndpoint no longer gives the assigned
        // port.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Settings.Instance.Hosts.InstallRegistration = $"http://127.0.0.1:{port}";

        var o = Finish(Post<GARequest, JsonElement>(RequestType.Ga, Registration()));

        // Status 0 means that no HTTP answer arrived. The text comes from the platform, so it is
        // not compared here, just checked to be non-empty.
        AssertFailed(o, SDKError.RequestError, 0, null);
        Assert.False(string.IsNullOrEmpty(o.Error!.Error!.Message));
        // The log must end with the same text that the callback received, so the two can be
        // matched when a failure is traced.
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning &&
            IdLine().IsMatch(e.Message) && e.Message.EndsWith("Message: " + o.Error.Error.Message));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/install")]
    [InlineData("http://[broken")]
    public void An_address_that_cannot_be_sent_to_is_reported_as_an_invalid_url(string host)
    {
        // Neither address is empty, so both get past the empty-url check. One has a scheme other
        // than HTTP, the other cannot be parsed.
        Settings.Instance.Hosts.InstallRegistration = host;

        var o = Post<GARequest, JsonElement>(RequestType.Ga, Registration());
        // The frames run before the assertions, so the report may come during Post or within the
        // next three frames.
        Host.RunFrames(3);

        AssertFailed(o, SDKError.InvalidRequestURL, null, null);
        Assert.Empty(Services.Received);
    }

    /// <summary>
    /// Anchored at the start and open at the end: it checks the worker name and the request id,
    /// while the caller compares the variable message text itself.
    /// </summary>
    [GeneratedRegex(@"^\[WARN\]KBX/InternalHttpWorkerForm: Invoking request error callback for [0-9a-f-]{36}\. Message: ")]
    private static partial Regex IdLine();

    [Theory]
    [InlineData(500, "maintenance window", "maintenance window")]
    [InlineData(503, null, "HTTP/1.1 503 Service Unavailable")]
    [InlineData(404, "no such game", "no such game")]
    public void A_status_other_than_200_is_a_request_error_with_the_body_as_message(int status, string? body, string message)
    {
        // The body text becomes the message unopened, since Raw is sent unsealed. With no body, as
        // in the 503 row, the HTTP status line is used instead.
        Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Status = status, Raw = body });

        var o = Finish(Post<GetConsentRequest, GetConsentResponse>(RequestType.GDPRGetConsent, new GetConsentRequest()));

        AssertFailed(o, SDKError.RequestError, status, message);
    }

    /// <summary>
    /// Rows hold a label, the exact body to send and the expected kind. An empty body or one sealed
    /// with another key is a DecryptionError; text that is not base64, or that opens but does not
    /// decode, is an Exception. A sealed null parses without error, yet it has to fail as well
    /// because it gives no response object.
    /// </summary>
    public static TheoryData<string, string, SDKError> BrokenAnswers()
    {
        // This key has 32 characters as well, so sealing works and the row fails because the keys
        // differ, not because of the key's length.
        var otherKey = new EnvelopeCipher("some-other-key-0123456789abcdefg");
        var sameKey = new EnvelopeCipher(ServicesFixture.Key);
        return new()
        {
            { "empty body", "", SDKError.DecryptionError },
            { "sealed with another key", otherKey.Seal("""{"ok":true}"""), SDKError.DecryptionError },
            { "not base64", "%%% not base64 %%%", SDKError.Exception },
            { "sealed text that is not JSON", sameKey.Seal("not json"), SDKError.Exception },
            { "sealed JSON of the wrong shape", sameKey.Seal("""{"ok":"yes"}"""), SDKError.Exception },
            { "sealed null", sameKey.Seal("null"), SDKError.Exception },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_200_answer_that_does_not_open_or_decode_fails_with_an_empty_message(string why, string raw, SDKError kind)
    {
        Services.Answers.Set(Endpoints.Analytics, new EndpointAnswer { Raw = raw });

        var o = Finish(Post<GARequest, PushBatchResponse>(RequestType.Analytics, Registration()));

        // The label is the assertion message, so a failing row names itself.
        Assert.True(o.Error is not null, why);
        // The status stays 200 because the HTTP exchange went well; the failure lies in opening or
        // decoding. The empty message is compared too, as it is not null.
        AssertFailed(o, kind, 200, "");
    }

    [Fact]
    public void The_services_reject_a_body_sealed_with_another_key_and_echo_nothing()
    {
        // 32 characters long, so the client can seal with it and the request is sent. That
        // separates this case from a malformed key, which fails before sending.
        const string otherKey = "client-with-wrong-key-0123456789";
        Settings.Instance.RequestKey = otherKey;

        var o = Finish(Post<GARequest, JsonElement>(RequestType.Ga, Registration()));

        AssertFailed(o, SDKError.RequestError, 400, "invalid envelope");
        var got = Assert.Single(Services.Received);
        // WasSealed is false although the client sealed the body: it tells whether the services
        // could open it.
        Assert.Equal((false, 400), (got.WasSealed, got.Status));
        // The message comes from the answer body, so these two checks show that the services
        // repeat neither the client's key nor their own.
        Assert.DoesNotContain(otherKey, o.Error!.Error!.Message);
        Assert.DoesNotContain(ServicesFixture.Key, o.Error.Error.Message);
    }

    // ---- time-outs -------------------------------------------------------------------------------------------

    [Fact]
    public void Each_type_gets_its_table_time_out()
    {
        var asked = new List<int>();
        // One table second lasts 20 ms here: 5 s becomes 100 ms, 60 s becomes 1.2 s.
        RequestRunner.TimeoutSource = seconds =>
        {
            // The lock keeps the list whole if requests ask for their time-outs from different
            // threads.
            lock (asked) asked.Add(seconds);
            return TimeSpan.FromMilliseconds(seconds * 20);
        };
        // Both answers take 400 ms, which lies between the scaled limits: the 100 ms request must
        // time out and the 1.2 s request must complete.
        Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { DelayMs = 400, Body = JsonNode("{}") });
        Services.Answers.Set(Endpoints.ConsentSet, new EndpointAnswer { DelayMs = 400, Body = JsonNode("""{"acknowledged":true}""") });

        var shortOne = Post<GetConsentRequest, GetConsentResponse>(RequestType.GDPRGetConsent, new GetConsentRequest());
        var longOne = Post<SetConsentRequest, SetConsentResponse>(RequestType.GDPRSetConsent, new SetConsentRequest { AdsConsent = true });
        // Both requests run side by side, so they are awaited together instead of with two calls
        // to Finish.
        Assert.True(Pump(() => shortOne.Done && longOne.Done));

        AssertFailed(shortOne, SDKError.RequestError, 0, "Request timeout");
        Assert.True(longOne.Succeeded, longOne.Error?.ToString());
        Assert.True(longOne.Value!.Acknowledged);
        // Sorted, because the order in which the two requests ask is not part of the rule. Two
        // entries also show that each request asks once.
        Assert.Equal([5, 60], asked.Order());
        // The log shows the seconds from the table, not the scaled time that the request really
        // had.
        Assert.Contains(Logs.Messages, m => m.Contains("Timeout: 5") && m.Contains("/consent/c"));
        Assert.Contains(Logs.Messages, m => m.Contains("Timeout: 60") && m.Contains("/consent/s"));
    }

    /// <summary>
    /// An empty path marks a type without an endpoint. The rows for 11 and -1 show what unknown
    /// numbers fall back to: no url, 60 seconds and the form shape.
    /// </summary>
    [Theory]
    [InlineData(RequestType.GDPRGetConsent, "/consent/c", 5, TransferShape.Raw)]
    [InlineData(RequestType.GDPRSetConsent, "/consent/s", 60, TransferShape.Raw)]
    [InlineData(RequestType.GetGameConfig, "/config/v1", 5, TransferShape.Form)]
    [InlineData(RequestType.Analytics, "/analytics/v3", 60, TransferShape.Form)]
    [InlineData(RequestType.IdentityGeoLocation, "/identity", 5, TransferShape.Raw)]
    [InlineData(RequestType.CrossPromo, "/crosspromo", 60, TransferShape.Raw)]
    [InlineData(RequestType.Stepback, "/config/s/v3", 5, TransferShape.Form)]
    [InlineData(RequestType.LtvRange, "/prediction/v1/p", 60, TransferShape.Form)]
    [InlineData(RequestType.D0Range, "/prediction/v1/d", 60, TransferShape.Form)]
    [InlineData(RequestType.ConversionValueConsume, "", 60, TransferShape.Form)]
    [InlineData(RequestType.Ga, "/install/v1", 5, TransferShape.Form)]
    [InlineData((RequestType)11, "", 60, TransferShape.Form)]
    [InlineData((RequestType)(-1), "", 60, TransferShape.Form)]
    public void Endpoint_table(RequestType type, string path, int timeout, TransferShape shape)
    {
        // A type without a path must give an empty string and not the bare root, because the
        // runner recognises a missing endpoint by the empty url.
        var expected = path.Length == 0 ? "" : Services.Urls.Root + path;
        // Asked with both modes on and both off: the same address must come back, so the modes do
        // not choose the host.
        Assert.Equal(expected, HttpPaths.GetURL(type, debugMode: true, developmentMode: true));
        Assert.Equal(expected, HttpPaths.GetURL(type, false, false));
        Assert.Equal(timeout, HttpPaths.GetTimeout(type));
        Assert.Equal(shape, HttpPaths.GetShape(type));
    }

    // ---- concurrency, modes, methods -------------------------------------------------------------------------

    [Fact]
    public void Concurrent_requests_get_distinct_ids_and_all_complete()
    {
        // ToList posts the 16 requests once. Without it the lazy query would run again, and post
        // again, on each later enumeration.
        var outcomes = Enumerable.Range(0, 16).Select(i => Post<Dictionary<string, string>, PushBatchResponse>(
            RequestType.Analytics, new() { ["event_id"] = "evt-" + i, ["event_type"] = "test" })).ToList();

        Assert.True(Pump(() => outcomes.All(o => o.Done)));

        Assert.All(outcomes, o => Assert.True(o.Value?.Ok, o.Error?.ToString()));
        // The ids are taken from the log, since the callbacks do not carry them. Group 1 of the
        // pattern is the id.
        var ids = Logs.Messages.Select(m => MakingLine().Match(m)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(16, ids.Distinct().Count());
        // Ties each id from the start line to a success line, so no request finished under
        // another's id.
        Assert.All(ids, id => Assert.Contains(Logs.Messages, m => m.Contains("Invoking request success callback for " + id + ".")));
        // Each event must be stored exactly once, which rules out both lost and repeated bodies
        // under load.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(1, Services.Events.Count("evt-" + i)));
    }

    /// <summary>
    /// The trailing 60 is the Analytics time-out, so start lines of request types with a 5 second
    /// limit do not match.
    /// </summary>
    [GeneratedRegex(@"Making Post request to \S+\. Id: ([0-9a-f-]{36}) Timeout: 60$")]
    private static partial Regex MakingLine();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Debug_and_development_mode_send_plain_json_but_still_open_the_answer(bool debug, bool development)
    {
        // The services accept plain JSON only when told the client runs in debug or development mode.
        Services.Rules.AcceptPlainJson = true;
        Settings.Instance.DebugMode = debug;
        Settings.Instance.DevelopmentMode = development;

        // Uses the services' own answer, which is sealed even though the request is plain, and
        // must succeed.
        var sealedAnswer = Finish(Post<GetConsentRequest, GetConsentResponse>(RequestType.GDPRGetConsent, new GetConsentRequest { ZVQId = "z" }));
        // Replaces the answer with an unsealed one for the second request, which must fail: the
        // modes change what is sent, not how an answer is read.
        Services.Answers.Set(Endpoints.ConsentGet, new EndpointAnswer { Plain = true, Body = JsonNode("""{"needs_consent":true}""") });
        var plainAnswer = Finish(Post<GetConsentRequest, GetConsentResponse>(RequestType.GDPRGetConsent, new GetConsentRequest()));

        Assert.True(sealedAnswer.Succeeded, sealedAnswer.Error?.ToString());
        // The first of two received requests; the second belongs to the plain answer.
        var wire = Services.Received[0];
        Assert.False(wire.WasSealed);
        Assert.Equal("text/plain", wire.ContentType);
        Assert.Contains("\"zvq_id\":\"z\"", wire.WireBody);
        Assert.Equal(wire.WireBody, wire.Json);
        // Either kind will do here; what counts is that unsealed JSON is not accepted as an
        // answer.
        Assert.Contains(plainAnswer.Error!.SDKError, new[] { SDKError.DecryptionError, SDKError.Exception });
    }

    [Fact]
    public void A_get_goes_as_a_get_through_the_raw_worker_and_as_a_post_through_the_form_worker()
    {
        Services.Answers.Set(Endpoints.Identity, new EndpointAnswer { Body = JsonNode("""{"country":"NL"}""") });
        var location = new Outcome<GetLocationResponse>();
        var config = new Outcome<ConfigResponse>();
        // These callbacks do not record their thread, so the wait below uses Pump and not Finish.
        RequestRunner.Get<GetLocationResponse>(RequestType.IdentityGeoLocation, r => { location.Value = r; location.Succeeded = true; }, e => location.Error = e);
        RequestRunner.Get<ConfigResponse>(RequestType.GetGameConfig, r => { config.Value = r; config.Succeeded = true; }, e => config.Error = e);
        Assert.True(Pump(() => location.Done && config.Done));

        Assert.Equal("NL", location.Value!.Country);
        // The form worker's GET goes out as a POST with an empty body, which the configuration service refuses.
        Assert.Equal((SDKError.RequestError, 400, "empty body"), (config.Error?.SDKError, config.Error?.Error?.StatusCode, config.Error?.Error?.Message));
        // Keyed by path, so a second request to the same path would throw here as a duplicate key.
        var methods = Services.Received.ToDictionary(r => r.Path, r => (r.Method, r.Shape));
        Assert.Equal(("GET", "none"), methods["/identity"]);
        Assert.Equal(("POST", "refused"), methods["/config/v1"]);
    }

    /// <summary>
    /// Keeps what it is given and sends nothing, so the test can open the body itself and the
    /// services must stay untouched.
    /// </summary>
    private sealed class RecordingBackground : IBackgroundRequestService
    {
        public readonly List<(string Url, string Body)> Started = new();
        public void Start(string url, string body) => Started.Add((url, body));
    }

    [Fact]
    public void A_background_request_succeeds_at_once_with_an_empty_response_and_is_handed_over()
    {
        var recorder = new RecordingBackground();
        // Has to be replaced before the post, which hands the request over during the call.
        RequestRunner.BackgroundService = recorder;

        var o = Post<Dictionary<string, string>, PushBatchResponse>(RequestType.Analytics, new() { ["event_id"] = "bg-1" }, inBackground: true);

        // Asserted without pumping, so the success callback must run inside Post.
        Assert.True(o.Succeeded);
        Assert.NotNull(o.Value);
        // The response is a fresh object with default values, not an answer: success here means
        // handed over, and Ok stays false.
        Assert.False(o.Value!.Ok);
        var (url, body) = Assert.Single(recorder.Started);
        Assert.Equal(Services.Urls.Analytics + "/v3", url);
        // The body is sealed before the hand-over, so a background service receives no plain JSON
        // and has no need of the key.
        Assert.Equal("""{"event_id":"bg-1"}""", Crpyto.Decrypt(body));
        Assert.Empty(Services.Received);
    }

    [Fact]
    public void The_worker_thread_background_service_delivers_without_blocking()
    {
        // Uses the background service already in place. Success is reported at once, while the
        // delivery itself is awaited separately below.
        var o = Post<Dictionary<string, string>, PushBatchResponse>(RequestType.Analytics, new() { ["event_id"] = "bg-2" }, inBackground: true);
        Assert.True(o.Succeeded);

        Assert.True(Pump(() => Services.Events.Count("bg-2") == 1));
        Assert.True(Services.Received.Single(r => r.Path == "/analytics/v3").WasSealed);
    }

    [Fact]
    public void A_request_from_another_thread_is_moved_to_the_main_thread()
    {
        Outcome<GAResponse>? o = null;
        var worker = new Thread(() => o = Post<GARequest, GAResponse>(RequestType.Ga, Registration()));
        worker.Start();
        // The main thread waits here without running frames, so nothing can be sent yet. The
        // outcome must still be open afterwards, which shows that the call was queued and not run
        // on the worker.
        worker.Join();
        Assert.False(o!.Done);

        // The frames run here start the queued request, and the thread check in Finish proves that
        // its callback came back to the main thread.
        Finish(o!);
        Assert.True(o!.Succeeded, o.Error?.ToString());
    }

    [Fact]
    public void Debug_lines_are_written_only_at_debug_level_and_never_hold_the_key()
    {
        Finish(Post<GARequest, GAResponse>(RequestType.Ga, Registration()));
        Assert.Contains(Logs.Messages, m => m.StartsWith("[DEBUG]KBX/InternalHttpWorkerForm: Decrypted request contents: {\"t\":"));
        Assert.Contains(Logs.Messages, m => m.StartsWith("[DEBUG]KBX/MakeRequest: Preparing for request Ga. Debug Mode: False Dev Mode: False Background: False"));

        // The first request ran at debug level and had to log. From here on a successful request
        // must add no line at all, so the plain entry count is enough.
        Log.Instance.SetLogLevel(LogLevel.Info);
        var lines = Logs.Entries.Count;
        Finish(Post<GARequest, GAResponse>(RequestType.Ga, Registration()));
        Assert.Equal(lines, Logs.Entries.Count);

        // Looks through all messages so far, including the debug lines that hold decrypted
        // contents.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(ServicesFixture.Key));
    }

    // ---- tracking and downloads ------------------------------------------------------------------------------

    [Fact]
    public void Tracking_and_downloads()
    {
        Services.Answers.Files["creative.txt"] = "video bytes";
        RequestRunner.TrackUrl(Services.Urls.Root + "/track/impression?id=7");
        byte[]? downloaded = null;
        var failed = false;
        // Each download passes null for the callback it does not expect, so both parameters may be
        // left out.
        RequestRunner.Download(Services.Urls.Root + "/files/creative.txt", b => downloaded = b, null);
        RequestRunner.Download(Services.Urls.Root + "/files/missing.txt", null, () => failed = true);

        // TrackUrl has no callback, so the log line is the one sign that it ended. One wait covers
        // all three transfers.
        Assert.True(Pump(() => downloaded is not null && failed && Logs.Contains("Tracking successful")));
        Assert.Equal("video bytes", System.Text.Encoding.UTF8.GetString(downloaded!));
        Assert.Contains(Services.Received, r => r is { Method: "GET", Path: "/track/impression" });
        Assert.Contains("[DEBUG]KBX/Download: Downloading file from url " + Services.Urls.Root + "/files/creative.txt", Logs.Messages);
    }
}
