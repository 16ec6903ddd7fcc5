/*
 * Exercises the local services over real HTTP: some tests start their own host with
 * LocalServicesHost.StartAsync, others post to the host reached through Services. Encrypted bodies
 * are made and opened with an EnvelopeCipher that has the same key as the host, and Form wraps
 * them as a multipart upload. The lifecycle tests look at the host's folder and tracker port after
 * disposal, so they keep those values outside the host's scope. Tests that add events compare
 * counts with one taken beforehand.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class LocalServicesTests : SdkTest
{
    public LocalServicesTests(ServicesFixture fixture) : base(fixture) { }

    // A client of the publisher's services always names itself; the services refuse a request without it.
    private static readonly HttpClient Http = new() { DefaultRequestHeaders = { { "X-KBX-Agent", "com.tessera.game 1.0 Android game-42" } } };

    /// <summary>
    /// Posted to the configuration endpoint only after sealing; the member names are those the
    /// service receives in the opened JSON.
    /// </summary>
    internal const string ConfigBody = """{"advertising_id":"a","app_bundle_id":"b","os":"android","build_number":"1","app_bundle_version":"1.0","sdk_version":"3.1.1","device_id":"d","game_id":"g","user_id":""}""";

    [Fact]
    public async Task Answers_file_drives_the_services_and_the_backend_remote_config()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-answers-").FullName;
        try
        {
            var file = Path.Combine(dir, "answers.json");
            File.WriteAllText(file, """
                {
                  // comments are allowed
                  "endpoints": { "config": { "body": { "data": { "log_level": "2" } } } },
                  "remote_config": { "LevelOrder": "1000,300,301", "VibrationMode": "2" },
                  "files": { "a.bin": "abc" }
                }
                """);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory that holds its event database.
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                AnswersFile = file, DataDirectory = dir, RequestKey = ServicesFixture.Key,
            });

            Assert.StartsWith("http://127.0.0.1:", host.Urls.Root);
            var remote = JsonSerializer.Deserialize<Dictionary<string, string>>(await Http.GetStringAsync(host.Urls.RemoteConfig));
            // The backend remote configuration is plain JSON with string values, so it is read
            // without the cipher, unlike the configuration answer below.
            Assert.Equal(new Dictionary<string, string> { ["LevelOrder"] = "1000,300,301", ["VibrationMode"] = "2" }, remote);

            var cipher = new EnvelopeCipher(ServicesFixture.Key);
            var answer = await Http.PostAsync(host.Urls.Configuration + "/v1", Form(cipher.Seal(ConfigBody)));
            Assert.True(cipher.TryOpen(await answer.Content.ReadAsStringAsync(), out var json));
            // The text equals the file's body member exactly: the file's answer stands alone, with
            // nothing merged into it.
            Assert.Equal("""{"data":{"log_level":"2"}}""", json);
            Assert.Equal("abc", await Http.GetStringAsync(host.Urls.Root + "/files/a.bin"));
            Assert.True(File.Exists(Path.Combine(dir, "events.db")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Not_waiting_for_the_tracker_the_main_host_answers_at_once_and_the_tracker_follows()
    {
        // Set by the Listening callback, which must have run by the time StartAsync returns,
        // because the first check after it reads the value.
        Uri? listening = null;
        LocalTracker tracker;
        string folder;
        await using (var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            RequestKey = ServicesFixture.Key, WaitForTracker = false, Listening = u => listening = u,
        }))
        {
            folder = host.Startup.Folder!;
            // AbsoluteUri ends a bare host address with a slash, while Root has none.
            Assert.Equal(host.Urls.Root, listening!.AbsoluteUri.TrimEnd('/'));
            // Asked before TrackerStarted is awaited, so the main host has to answer without
            // relying on the tracker being ready.
            Assert.Equal(System.Net.HttpStatusCode.OK, (await Http.GetAsync(host.Urls.RemoteConfig)).StatusCode);
            tracker = await host.TrackerStarted;
            Assert.Same(tracker, host.Tracker);
            Assert.Equal(tracker.RootCertificatePem, File.ReadAllText(tracker.RootCertificateFile));
        }
        // Stopped with the host, and its private folder removed.
        Assert.False(Directory.Exists(folder));
        using var probe = new System.Net.Sockets.TcpClient();
        // Connecting to a port on which nothing listens throws SocketException, which shows that
        // the tracker's listener is gone.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(tracker.Host, tracker.Port));
    }

    [Fact]
    public async Task A_host_disposed_while_its_tracker_still_starts_stops_the_tracker_once_it_listens()
    {
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { RequestKey = ServicesFixture.Key, WaitForTracker = false });
        // The task and the folder name are taken before disposal, as both are examined afterwards.
        var started = host.TrackerStarted;
        var folder = host.Startup.Folder!;
        await host.DisposeAsync();

        // Disposal has to wait for the pending start: if it returned earlier, this task could
        // still be running and the tracker could begin to listen later. Completion also means that
        // reading Result below does not block.
        Assert.True(started.IsCompletedSuccessfully);
        Assert.False(Directory.Exists(folder));
        using var probe = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(started.Result.Host, started.Result.Port));
    }

    [Fact]
    public async Task An_answers_file_naming_an_unknown_endpoint_is_refused()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"endpoints":{"confg":{}}}""");
            // The key is a misspelt "config". Start-up itself throws, so there is no host to
            // dispose and only the file needs removing.
            await Assert.ThrowsAsync<InvalidDataException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions { AnswersFile = file }));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Builds a multipart upload with one octet-stream part; the first "data" is the field name the
    /// service looks for, the second the file name.
    /// </summary>
    private static MultipartFormDataContent Form(string body)
    {
        var part = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return new MultipartFormDataContent { { part, "data", "data" } };
    }

    [Fact]
    public async Task Every_analytics_delivery_is_stored_in_sqlite()
    {
        var cipher = new EnvelopeCipher(ServicesFixture.Key);
        // Taken first so that events already in the store do not matter to the total. The two
        // counts by id below are exact, so those ids must not have been stored earlier.
        var before = Services.Events.Count();
        const string evt = """{"event_id":"e-1","event_type":"level_start","user_id":"u-1","event_data":{"level":"3"}}""";

        var first = await Http.PostAsync(Services.Urls.Analytics + "/v3", Form(cipher.Seal(evt)));
        // The same sealed event without a form around it: the endpoint accepts the sealed text as
        // the raw body too.
        var again = await Http.PostAsync(Services.Urls.Analytics + "/v3", new StringContent(cipher.Seal(evt)));
        var injected = await Http.PostAsync(Services.Urls.Analytics + "/v3",
            Form(cipher.Seal("""{"event_id":"x'); DROP TABLE events; --"}""")));

        Assert.True(cipher.TryOpen(await first.Content.ReadAsStringAsync(), out var ok));
        Assert.Equal("""{"ok":true}""", ok);
        Assert.True(again.IsSuccessStatusCode && injected.IsSuccessStatusCode);
        // Both deliveries of e-1 are kept, so the store does not merge events by event_id.
        Assert.Equal(2, Services.Events.Count("e-1"));
        // Finding the row by the full id, quote included, shows that it was stored as plain text
        // and that the table still exists.
        Assert.Equal(1, Services.Events.Count("x'); DROP TABLE events; --"));
        Assert.Equal(before + 3, Services.Events.Count());
        var stored = Services.Events.Recent(3);
        // Index 0 holds the first of the three deliveries, not the injected one sent last, and its
        // JSON is the opened text unchanged.
        Assert.Equal(("level_start", "u-1", evt), (stored[0].EventType, stored[0].UserId, stored[0].Json));
    }

    [Theory]
    [InlineData("sealed with another key")]
    [InlineData("tampered")]
    [InlineData("not a body")]
    [InlineData("form without its data part")]
    public async Task Bad_bodies_are_refused_with_400_and_nothing_is_echoed(string kind)
    {
        var good = new EnvelopeCipher(ServicesFixture.Key).Seal("""{"secret":"s3cr3t"}""");
        // Each kind fails at a different point. The tampered one decodes the sealed text, flips
        // the lowest bit of the byte at index 20 and encodes it again, so it is still valid Base64
        // and must be refused when it is opened. The last kind is a form whose only field is named
        // "other".
        HttpContent content = kind switch
        {
            "sealed with another key" => Form(new EnvelopeCipher("another-key-0123456789abcdefghij").Seal("""{"secret":"s3cr3t"}""")),
            "tampered" => Form(Convert.ToBase64String(Convert.FromBase64String(good).Select((b, i) => i == 20 ? (byte)(b ^ 1) : b).ToArray())),
            "not a body" => new StringContent("hello s3cr3t"),
            _ => new FormUrlEncodedContent([new("other", "s3cr3t")]),
        };

        var before = Services.Events.Count();
        var answer = await Http.PostAsync(Services.Urls.Analytics + "/v3", content);

        Assert.Equal(400, (int)answer.StatusCode);
        var text = await answer.Content.ReadAsStringAsync();
        // The marker is in every variant, sealed or in the clear, so an error text that quoted the
        // input or the opened content would be caught here.
        Assert.DoesNotContain("s3cr3t", text);
        Assert.DoesNotContain(ServicesFixture.Key, text);
        Assert.Equal(before, Services.Events.Count());
    }
}
