/*
 * Exercises the local service's analytics endpoints over real HTTP: the backend mirror that takes
 * typed parameters, and the inspector that shows what arrived as JSON and as a page. Events get
 * there either through the SDK's own senders, which need Pump to make progress, or through
 * PostMirror, which sends a hand-written body directly. The mirror's contents can outlast a test,
 * so the tests compare its count with one taken beforehand or look only at the newest entries.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using KBX.Analytics;
using KBX.Core;
using Tessera.LocalServices;
using Tessera.Platform;
using Xunit;

namespace Kbx.Sdk.Tests.Analytics;

public sealed class InspectorEndpointTests : AnalyticsTest
{
    public InspectorEndpointTests(ServicesFixture fixture) : base(fixture) { }

    private static readonly HttpClient Http = new();

    private string Url(string path) => Services.Urls.Root + path;

    /// <summary>
    /// Sends the body as given, without checking it, so that a test can also post text that is not
    /// JSON or declare another content type.
    /// </summary>
    private async Task<HttpResponseMessage> PostMirror(string body, string contentType = "application/json") =>
        await Http.PostAsync(Url(AnalyticsEndpoints.BackendAnalyticsPath), new StringContent(body, Encoding.UTF8, contentType));

    [Fact]
    public async Task The_mirror_reaches_the_backend_endpoint_with_each_parameter_typed()
    {
        using var backend = new HttpBackendAnalytics(new Uri(Url(AnalyticsEndpoints.BackendAnalyticsPath)));
        // The mirror is reached through this static, so it has to be set before the event is
        // logged.
        BackendAnalytics.Current = backend;
        var before = Services.Mirror().Count();
        Analytics.LogLevelEvent(0, 300, LevelStatus.Success, 3.0, new Dictionary<string, object> { ["Elo"] = 2.5f, ["hintUsage"] = 1, ["tag"] = "x" });
        // Waits for the stored entry and also for the sender to have nothing pending, because the
        // service can hold the event before the client has handled the answer.
        Assert.True(Pump(() => Services.Mirror().Count() == before + 1 && backend.Pending == 0));

        var stored = Services.Mirror().Newest(1, "level_event").Single();
        // The sequence is compared in order. The extra values show the typing: the int 1 becomes a
        // long, the float 2.5 a double and the string a text, with the names keeping their case,
        // and they follow the event's own parameters.
        Assert.Equal(
            [("progress", "long", "1"), ("level", "long", "300"), ("status", "long", "1"), ("duration", "double", "0"),
             ("Elo", "double", "2.5"), ("hintUsage", "long", "1"), ("tag", "text", "x")],
            stored.Parameters.Select(p => (p.Name, p.Kind, p.ValueText)));
    }

    /// <summary>
    /// Each row breaks one rule and expects status 400 with a message containing the given
    /// fragment. The first row's body is well formed, so only its content type can be the cause;
    /// 1.5 is refused because it is no long, and a parameter must carry one typed value under a
    /// name not used before. The unchanged count shows that a refused body leaves nothing behind.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ok","parameters":[]}""", "text/plain", "content type must be application/json")]
    [InlineData("""not json""", "application/json", "body is not JSON")]
    [InlineData("""[]""", "application/json", "body must be an object")]
    [InlineData("""{"name":"ok","parameters":[],"extra":1}""", "application/json", "unknown member extra")]
    [InlineData("""{"name":"1bad","parameters":[]}""", "application/json", "name must be")]
    [InlineData("""{"name":"ok"}""", "application/json", "parameters must be a list")]
    [InlineData("""{"name":"ok","parameters":[{"name":"a","long":1.5}]}""", "application/json", "needs a long, double or text")]
    [InlineData("""{"name":"ok","parameters":[{"name":"a","long":1,"text":"x"}]}""", "application/json", "one typed value")]
    [InlineData("""{"name":"ok","parameters":[{"name":"a","text":"x"},{"name":"a","text":"y"}]}""", "application/json", "appears twice")]
    public async Task A_mirror_body_of_the_wrong_shape_is_refused(string body, string contentType, string reason)
    {
        var before = Services.Mirror().Count();
        using var answer = await PostMirror(body, contentType);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, Services.Mirror().Count());
    }

    [Fact]
    public async Task The_listing_is_newest_first_filters_by_type_and_the_page_escapes_what_clients_sent()
    {
        var sender = new AnalyticsServerHttpImpl();
        sender.Init();
        var first = new KBX.Analytics.Events.GenericEvent("inspect_me");
        var hostile = new KBX.Analytics.Events.GenericEvent("<script>alert(1)</script>");
        var second = new KBX.Analytics.Events.GenericEvent("inspect_me");
        // Each event is awaited before the next is sent, which fixes the order of arrival: first,
        // hostile, second. Sent together, they could arrive in another order and the newest-first
        // check would mean nothing.
        sender.Send(first);
        Assert.True(Pump(() => Services.Events.Count(first.Id) == 1));
        sender.Send(hostile);
        Assert.True(Pump(() => Services.Events.Count(hostile.Id) == 1));
        sender.Send(second);
        Assert.True(Pump(() => Services.Events.Count(second.Id) == 1));
        // The mirrored entry uses the same name as the two events, so one type filter must find it
        // in the listing's separate "mirrored" part.
        using (var ok = await PostMirror("""{"name":"inspect_me","parameters":[{"name":"n","long":7}]}""")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        var listing = JsonNode.Parse(await Http.GetStringAsync(Url(AnalyticsEndpoints.InspectorJsonPath + "?type=inspect_me")))!;
        var ids = listing["events"]!.AsArray().Select(e => (string?)e!["event_id"]).ToArray();
        // Newest first puts second before first, and hostile, which arrived between them, is
        // filtered out by its type. Only the two leading ids are compared, so older entries of the
        // same type do no harm.
        Assert.Equal([second.Id, first.Id], ids.Take(2));
        Assert.All(listing["events"]!.AsArray(), e => Assert.Equal("inspect_me", (string?)e!["event_type"]));
        Assert.Equal("inspect_me", (string?)listing["events"]![0]!["body"]!["event_type"]);
        Assert.Equal(7, (long?)listing["mirrored"]![0]!["parameters"]![0]!["value"]);

        using var page = await Http.GetAsync(Url(AnalyticsEndpoints.InspectorPath));
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType!.ToString());
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // This holds for the whole page, so the inspector cannot have a bare script element of its
        // own either; the client's text may appear only in the escaped form checked next.
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.True(html.IndexOf(second.Id, StringComparison.Ordinal) < html.IndexOf(first.Id, StringComparison.Ordinal));

        // Query values are checked too: a limit of 0 and a parameter the page does not know are
        // each answered with 400 and not ignored.
        using var bad = await Http.GetAsync(Url(AnalyticsEndpoints.InspectorJsonPath + "?limit=0"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using var unknown = await Http.GetAsync(Url(AnalyticsEndpoints.InspectorPath + "?sql=1"));
        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
    }
}
