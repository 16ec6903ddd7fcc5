/*
 * Checks what RequestRunner writes to the wire and how it takes awkward answers. Most tests start
 * a RawHttpServer with a fixed reply, send to its address and read the raw request text back from
 * Requests. Send wraps MakeRequest, pumps until a callback has fired and returns a Result; a test
 * that needs the response or the callback's thread calls the runner itself. The request type
 * decides between the raw and the form worker, so a rule that holds for both is tested with one
 * type of each. An answer meant to succeed has to be sealed.
 */
using System.Text;
using System.Text.Json;
using KBX.Core;
using KBX.Internal.Network;
using Tessera.Engine;
using Xunit;
using HttpMethod = KBX.Internal.Network.HttpMethod;

namespace Kbx.Sdk.Tests;

/// <summary>The runner held to a strict reading of the wire rules, against a server that shows the raw bytes.</summary>
public sealed class RequestRunnerWireTests : SdkTest
{
    public RequestRunnerWireTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Keeps the fact of success but not the response, since these tests look at the request text
    /// or the error.
    /// </summary>
    private sealed class Result
    {
        public bool Succeeded;
        public RequestError? Error;
        public bool Done => Succeeded || Error is not null;
    }

    /// <summary>
    /// Returns after the request has ended, so two calls in a row run one after the other. The body
    /// is fixed, and what varies is the address, type, method and headers.
    /// </summary>
    private Result Send(string url, RequestType type, HttpMethod method, IReadOnlyDictionary<string, string>? headers = null)
    {
        var r = new Result();
        RequestRunner.MakeRequest<GARequest, JsonElement>(url, type, method, new GARequest { Idfv = "d" }, false,
            _ => r.Succeeded = true, e => r.Error = e, headers);
        Assert.True(Pump(() => r.Done, 20), "the request did not end");
        return r;
    }

    /// <summary>
    /// Seals through the SDK's own class, so the runner can open the answer.
    /// </summary>
    private static string Sealed(string json) => Crpyto.Encrypt(json)!;

    [Theory]
    [InlineData("ftp://127.0.0.1/creative.bin")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void A_download_or_tracking_of_an_address_that_is_not_http_reports_its_error(string url)
    {
        var failed = false;
        RequestRunner.Download(url, _ => { }, () => failed = true);
        RequestRunner.TrackUrl(url);
        // A download reports through its callback, tracking just through the log, so the wait
        // needs both signs.
        Assert.True(Pump(() => failed && Logs.Contains("Tracking error for " + url)));
        // The bad address must be handled as an ordinary error, not surface as an exception that
        // ended a routine. Case is ignored in the search.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("failed in routine", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("X-Trace", "a\r\nX-Injected: 1")]
    [InlineData("X-Trace", "a\nb")]
    [InlineData("X-Trace", "nul\0")]
    [InlineData("X Bad Name", "v")]
    [InlineData("X-Trace:", "v")]
    public void A_header_that_would_break_the_header_block_refuses_the_request(string name, string value)
    {
        // The server would answer with a valid 200, so a request that slipped through would show
        // both as a success and in Requests.
        using var server = new RawHttpServer(_ => RawHttpServer.Response("200 OK", body: Sealed("{}")));

        // The rows cover line breaks and a NUL in the value, and a space or colon in the name.
        // Written as it is, the first value would add a second header line.
        var r = Send(server.Root + "/c", RequestType.GDPRGetConsent, HttpMethod.Post, new Dictionary<string, string> { [name] = value });

        Assert.Equal(SDKError.Exception, r.Error?.SDKError);
        Assert.Empty(server.Requests);
        Assert.True(Logs.Contains("Refused request"));
    }

    [Fact]
    public void A_valid_extra_header_goes_out_as_one_header_line()
    {
        using var server = new RawHttpServer(_ => RawHttpServer.Response("200 OK", body: Sealed("{}")));
        // A tab is allowed inside a header value, unlike the line breaks refused above.
        var r = Send(server.Root + "/c", RequestType.GDPRGetConsent, HttpMethod.Post, new Dictionary<string, string> { ["X-Trace"] = "abc\tdef" });
        Assert.True(r.Succeeded, r.Error?.ToString());
        // The line breaks on both sides prove that the header stands as one complete line with its
        // value unchanged.
        Assert.Contains("\r\nX-Trace: abc\tdef\r\n", Assert.Single(server.Requests));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_not_followed_and_is_a_request_error_with_its_status(int status)
    {
        // The target of the redirect would answer successfully, so following it could not go
        // unnoticed.
        using var elsewhere = new RawHttpServer(_ => RawHttpServer.Response("200 OK", body: Sealed("{}")));
        using var server = new RawHttpServer(_ => RawHttpServer.Response($"{status} Moved", $"Location: {elsewhere.Root}/taken\r\n"));

        // One type for each worker, raw and form, since both have to leave redirects alone.
        var raw = Send(server.Root + "/c", RequestType.GDPRGetConsent, HttpMethod.Post);
        var form = Send(server.Root + "/v1", RequestType.GetGameConfig, HttpMethod.Post);

        foreach (var r in new[] { raw, form })
        {
            Assert.Equal(SDKError.RequestError, r.Error?.SDKError);
            Assert.Equal(status, r.Error!.Error!.StatusCode);
        }
        Assert.Empty(elsewhere.Requests);   // neither the body nor the agent header went to the other host
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_over_the_limit_is_an_error_and_is_not_read_into_memory(bool declaredLength)
    {
        Settings.Instance.MaxAnswerBytes = 64 * 1024;
        // 524288 bytes, eight times the limit of 65536. The text is not sealed either, so the
        // limit must be reported before any attempt to open it.
        var big = Encoding.ASCII.GetBytes(new string('A', 512 * 1024));
        // With a declared length the size is known from the headers. Without one the runner can
        // notice the excess just by counting bytes as they arrive.
        using var server = new RawHttpServer(_ => declaredLength
            ? RawHttpServer.Response("200 OK", "", big)
            // No length: the answer runs until the connection closes.
            : Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n").Concat(big).ToArray());

        var r = Send(server.Root + "/c", RequestType.GDPRGetConsent, HttpMethod.Post);

        Assert.Equal(SDKError.RequestError, r.Error?.SDKError);
        // The status line was received and is kept, so a RequestError can carry status 200.
        Assert.Equal(200, r.Error!.Error!.StatusCode);
        Assert.Equal("The answer is larger than the limit of 65536 bytes.", r.Error.Error.Message);
    }

    [Fact]
    public void An_answer_under_the_limit_is_opened_off_the_main_thread_and_reported_on_it()
    {
        // Over 200,000 characters, and MaxAnswerBytes is left as it was, so an answer of this size
        // must fit the usual limit.
        var json = "{\"t\":\"" + new string('x', 200_000) + "\"}";
        using var server = new RawHttpServer(_ => RawHttpServer.Response("200 OK", body: Sealed(json)));
        var main = Environment.CurrentManagedThreadId;
        // Thread ids are positive, so -1 cannot be mistaken for one that was recorded.
        var decodedOn = -1;
        var callbackOn = -1;
        GAResponse? got = null;
        // No error callback is given, so a failure shows up as the wait below running out.
        RequestRunner.MakeRequest<GARequest, ThreadProbe>(server.Root + "/v1", RequestType.Ga, HttpMethod.Post, new GARequest(), false,
            r => { callbackOn = Environment.CurrentManagedThreadId; decodedOn = r.DecodedOn; got = r; }, null, null);
        Assert.True(Pump(() => got is not null, 20));
        Assert.Equal(main, callbackOn);
        Assert.NotEqual(main, decodedOn);
        Assert.Equal(200_000, got!.T!.Length);
    }

    /// <summary>Notes the thread its JSON was decoded on.</summary>
    public sealed class ThreadProbe : GAResponse
    {
        /// <summary>
        /// The serializer calls this constructor while decoding, which makes the current thread the
        /// decoding thread.
        /// </summary>
        public ThreadProbe() => DecodedOn = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Ignored and without a setter, so nothing in the answer can replace the recorded thread.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore] public int DecodedOn { get; }
    }

    [Fact]
    public void A_raw_get_carries_the_content_type_too()
    {
        using var server = new RawHttpServer(_ => RawHttpServer.Response("200 OK", body: Sealed("{}")));
        var r = new Result();
        RequestRunner.Get<JsonElement>(server.Root + "/", RequestType.IdentityGeoLocation, _ => r.Succeeded = true, e => r.Error = e);
        Assert.True(Pump(() => r.Done));
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("GET / HTTP/1.1", request);
        // The header is expected although a GET has no body.
        Assert.Contains("\r\nContent-Type: text/plain\r\n", request);
        Assert.Contains("\r\nX-KBX-Agent: ", request);
    }

    [Fact]
    public void Offline_the_sdk_says_once_and_calmly_that_there_are_no_hosts()
    {
        // A fresh ServiceHosts has no address set, which is the offline state.
        Settings.Instance.Hosts = new ServiceHosts();
        var errors = 0;
        for (var i = 0; i < 3; i++)
        {
            RequestRunner.Post<GARequest, JsonElement>(RequestType.Ga, new GARequest(), false, null, e => errors++);
            RequestRunner.Post<GARequest, JsonElement>(RequestType.GetGameConfig, new GARequest(), false, null, e => errors++);
        }
        // Three rounds of two requests: each one still reports its error, and does so inside the
        // call, as no frame is run.
        Assert.Equal(6, errors);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Empty URL"));
        // One line for all six requests, in place of the empty-url error that a single missing
        // address causes.
        Assert.Single(Logs.Messages, m => m.Contains("No publisher service hosts are set: running offline"));
        Assert.DoesNotContain(Logs.Entries, e => e.Kind != LogKind.Info && e.Message.Contains("MakeRequest"));
    }
}
