/*
 * Sends hand-built HTTP requests to the loopback services and checks the status, the reply text or
 * the entry left in Services.Received. The base constructor empties that list and turns Lenient
 * and AcceptPlainJson off before each test, so a test starts strict and Assert.Single sees its own
 * request alone. Requests go out through Send, or through SendWithAgent when the agent header's
 * value is under test, and bodies are sealed with the key the fixture started the services with.
 * The last test goes through the SDK's RequestRunner instead and steps frames until its callback
 * runs.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using KBX.Internal.Network;
using Tessera.LocalServices;
using Xunit;
using HttpMethod = System.Net.Http.HttpMethod;

namespace Kbx.Sdk.Tests;

/// <summary>The local services refuse what the publisher's services would, with 400, a short reason and a log line.</summary>
public sealed class WireRulesTests : SdkTest
{
    public WireRulesTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Four fields split by spaces; the three-field refusal case is this value without the last
    /// one.
    /// </summary>
    private const string Agent = "com.tessera.game 1.0 Android game-42";
    private static readonly EnvelopeCipher Cipher = new(ServicesFixture.Key);
    /// <summary>
    /// Shared by the tests, so headers go on each request and not on the client's defaults;
    /// otherwise the case without an agent header would still send one.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>
    /// The refusal cases edit this text with Replace, so its form matters: one closing brace only,
    /// and zvq_id last with a comma before it. If zvq_id moved, the "missing member" replacement
    /// could match nothing and send a complete body.
    /// </summary>
    private const string Consent = """{"idfa":"a","bundle_id":"b","locale":"en","os":"android","app_version":"1","sdk_version":"3.1.1","device_id":"d","gdpr_version":"1","zvq_id":"z"}""";

    /// <summary>
    /// Only the part's name varies; the file name stays "data", so the wrong-name case differs from
    /// a proper form in that one point.
    /// </summary>
    private static MultipartFormDataContent Form(string body, string name = "data")
    {
        var part = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return new MultipartFormDataContent { { part, name, "data" } };
    }

    /// <summary>
    /// Passing a MediaTypeHeaderValue sends the type as given, with no charset parameter added.
    /// </summary>
    private static StringContent Raw(string body, string type = "text/plain") => new(body, new MediaTypeHeaderValue(type));

    /// <summary>
    /// A refusal comes back as a value, because SendAsync does not throw on a 400. Disposing the
    /// request also disposes its content, so each call needs a fresh content object.
    /// </summary>
    private async Task<(int Status, string Text)> Send(HttpMethod method, string url, HttpContent? content, bool agent = true, bool chunked = false)
    {
        using var request = new HttpRequestMessage(method, url) { Content = content };
        if (agent) request.Headers.TryAddWithoutValidation("X-KBX-Agent", Agent);
        // The length of a string body is known, so without this flag it would travel with
        // Content-Length and not in chunks.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var answer = await Http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first value picks the arm of the switch in the test below, the second is the exact reply
    /// text. A new row needs an arm with the same label, or the test throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "plain json outside debug mode", "invalid envelope" },
        { "empty body", "empty body" },
        { "missing agent header", "missing X-KBX-Agent header" },
        { "agent header with three fields", "malformed X-KBX-Agent header" },
        { "chunked body", "chunked transfer is not accepted" },
        { "json content type on a raw endpoint", "Content-Type must be text/plain, not 'application/json'" },
        { "raw body on a form endpoint", "this endpoint takes a multipart form" },
        { "form on a raw endpoint", "a form body is not accepted here" },
        { "form part with another name", "the form must hold one file part named data and nothing else" },
        { "malformed multipart", "malformed form body" },
        { "unknown member", "unknown member 'extra'" },
        { "missing member", "missing member 'zvq_id'" },
        { "wrong member type", "member 'ac' is not a boolean" },
        { "array instead of object", "the body is not a JSON object" },
        { "get on a post endpoint", "GET is not allowed here; use POST" },
        { "body on the identity get", "this endpoint takes no body" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task What_the_publisher_would_refuse_gets_400_with_a_short_reason_and_is_logged(string what, string reason)
    {
        var u = Services.Urls;
        // Only the matching arm runs, so a case sends one request. The edits work on the plain
        // text before sealing: "unknown member" turns the ending "z"} into "z","extra":1}, which
        // is still valid JSON, so the refusal concerns the member and not the syntax.
        var (status, text) = what switch
        {
            "plain json outside debug mode" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Consent)),
            "empty body" => await Send(HttpMethod.Post, u.Consent + "/c", Raw("")),
            "missing agent header" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal(Consent)), agent: false),
            "agent header with three fields" => await SendWithAgent("com.tessera.game 1.0 Android"),
            "chunked body" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal(Consent)), chunked: true),
            "json content type on a raw endpoint" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal(Consent), "application/json")),
            "raw body on a form endpoint" => await Send(HttpMethod.Post, u.Configuration + "/v1", Raw(Cipher.Seal(LocalServicesTests.ConfigBody))),
            "form on a raw endpoint" => await Send(HttpMethod.Post, u.Consent + "/c", Form(Cipher.Seal(Consent))),
            "form part with another name" => await Send(HttpMethod.Post, u.Configuration + "/v1", Form(Cipher.Seal(LocalServicesTests.ConfigBody), "body")),
            "malformed multipart" => await Send(HttpMethod.Post, u.Configuration + "/v1", MalformedMultipart()),
            "unknown member" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal(Consent.Replace("}", ",\"extra\":1}")))),
            "missing member" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal(Consent.Replace(",\"zvq_id\":\"z\"", "")))),
            "wrong member type" => await Send(HttpMethod.Post, u.Consent + "/s", Raw(Cipher.Seal(Consent.Replace("}", ",\"ac\":\"yes\"}")))),
            "array instead of object" => await Send(HttpMethod.Post, u.Consent + "/c", Raw(Cipher.Seal("[1]"))),
            "get on a post endpoint" => await Send(HttpMethod.Get, u.Consent + "/c", null),
            "body on the identity get" => await Send(HttpMethod.Get, u.Identity, Raw(Cipher.Seal("{}"))),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };

        Assert.Equal((400, reason), (status, text));
        var got = Assert.Single(Services.Received);
        // The logged reason must be the same text the caller received.
        Assert.Equal((400, reason), (got.Status, got.Refusal));
    }

    /// <summary>
    /// Send can only use the fixed agent value or none. The body here is complete and newly sealed,
    /// which leaves the header as the thing to refuse.
    /// </summary>
    private async Task<(int, string)> SendWithAgent(string agent)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Services.Urls.Consent + "/c") { Content = Raw(Cipher.Seal(Consent)) };
        request.Headers.TryAddWithoutValidation("X-KBX-Agent", agent);
        using var answer = await Http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static ByteArrayContent MalformedMultipart()
    {
        // The content stops after "abc" with no closing --b-- line, so the form never ends
        // although its boundary and part header are well formed.
        var c = new ByteArrayContent(Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"data\"; filename=\"data\"\r\n\r\nabc"));
        c.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        return c;
    }

    [Fact]
    public async Task A_sealed_body_is_taken_once_and_its_replay_is_refused()
    {
        // Sealed once and posted twice as the same text, since sealing belongs outside the
        // repeated step for the nonce to repeat.
        var body = Cipher.Seal(Consent);
        var first = await Send(HttpMethod.Post, Services.Urls.Consent + "/c", Raw(body));
        var replay = await Send(HttpMethod.Post, Services.Urls.Consent + "/c", Raw(body));
        Assert.Equal(200, first.Status);
        Assert.Equal((400, "reused nonce"), replay);
    }

    [Fact]
    public async Task Lenient_mode_keeps_the_loose_behaviour_for_manual_poking()
    {
        // The services outlive this test; the base constructor sets the flag back to false before
        // the next one.
        Services.Rules.Lenient = true;
        // Unsealed, typed as JSON and without an agent header: three things the strict cases above
        // refuse on the consent endpoint.
        var plain = await Send(HttpMethod.Post, Services.Urls.CrossPromotion, Raw("{\"anything\":1}", "application/json"), agent: false);
        var get = await Send(HttpMethod.Get, Services.Urls.CrossPromotion, null, agent: false);
        Assert.Equal(200, plain.Status);
        Assert.Equal(200, get.Status);
        // Still no body it cannot read.
        Assert.Equal(400, (await Send(HttpMethod.Post, Services.Urls.CrossPromotion, Raw("not json"))).Status);
    }

    [Fact]
    public void The_sdk_passes_the_rules_for_every_endpoint_it_calls()
    {
        // Requests_travel_sealed_in_their_shape_with_the_agent_header sends every body; here the one GET.
        var done = false;
        // Only the success callback sets done, so Pump returns false, and the test fails, when no
        // successful answer arrives within its ten seconds.
        RequestRunner.Get<GetLocationResponse>(RequestType.IdentityGeoLocation, _ => done = true, e => Assert.Fail(e.ToString()));
        Assert.True(Pump(() => done));
        Assert.Equal(200, Assert.Single(Services.Received).Status);
    }
}
