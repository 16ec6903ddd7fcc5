/*
 * Drives DesktopRemoteConfig through its two sources, a JSON file and an HTTP endpoint, and calls
 * its parser directly. Most tests take one path: build the config, register defaults, await
 * FetchAsync, check the status and failure reason, then activate and read values. The order
 * matters, because a fetched value shows through GetValue only after Activate and the default
 * answers until then. File tests write their answer into a temporary directory, while HTTP tests
 * use a loopback port picked at run time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Startup;

public sealed class DesktopRemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own directory and the
    /// fixed name rc.json cannot collide between theory rows.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-rc-").FullName;

    public void Dispose()
    {
        // An IOException, for example from a file still held open, is swallowed so that cleanup
        // cannot turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly Dictionary<string, string> Defaults = new() { ["GiftPeriod"] = "5", ["TileVisualType"] = "0" };

    [Fact]
    public async Task AFileFetchSucceedsAndItsValuesShowOnlyAfterActivation()
    {
        var file = Path.Combine(_dir, "rc.json");
        // The values are a JSON string, a boolean and a number on purpose: the assertions below
        // expect each of them back as text ("7", "false", "3").
        await File.WriteAllTextAsync(file, "{\"GiftPeriod\":\"7\",\"IsCameraZoom\":false,\"TileVisualType\":3}");
        using var rc = DesktopRemoteConfig.FromFile(file);
        rc.SetDefaults(Defaults);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Success, rc.LastFetchStatus);
        Assert.Equal("5", rc.GetValue("GiftPeriod"));
        Assert.True(rc.Activate());
        Assert.Equal("7", rc.GetValue("GiftPeriod"));
        Assert.Equal("false", rc.GetValue("IsCameraZoom"));
        Assert.Equal("3", rc.GetValue("TileVisualType"));
        // A key with neither a default nor a fetched value reads as empty text, not null.
        Assert.Equal("", rc.GetValue("Unknown"));
        // The first Activate used up the fetched values, so a second call has nothing new to apply
        // and reports false.
        Assert.False(rc.Activate());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"b\":1}}")]
    [InlineData("not json")]
    public async Task AnAnswerThatIsNotAFlatObjectIsAnError(string body)
    {
        var file = Path.Combine(_dir, "rc.json");
        await File.WriteAllTextAsync(file, body);
        using var rc = DesktopRemoteConfig.FromFile(file);
        rc.SetDefaults(Defaults);
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, rc.LastFetchStatus);
        Assert.Equal(RemoteConfigFailureReason.Error, rc.LastFailureReason);
        // A refused answer leaves nothing waiting, so activation reports false and the default 5
        // stays in force.
        Assert.False(rc.Activate());
        Assert.Equal("5", rc.GetValue("GiftPeriod"));
    }

    [Theory]
    [InlineData("\\ud800")]           // a lone high surrogate
    [InlineData("\\udc00x")]          // a lone low surrogate
    [InlineData("\\ud800\\ud800")]    // two high surrogates
    public async Task A_value_that_is_not_valid_text_keeps_its_default_and_the_rest_of_the_answer_applies(string escaped)
    {
        var file = Path.Combine(_dir, "rc.json");
        // The doubled backslash puts the six-character JSON escape in the file, not the surrogate
        // itself. The document is therefore well-formed JSON, and only turning this one string
        // into text fails.
        await File.WriteAllTextAsync(file, "{\"GiftPeriod\":\"" + escaped + "\",\"TileVisualType\":\"3\"}");
        using var rc = DesktopRemoteConfig.FromFile(file);
        rc.SetDefaults(Defaults);
        using var log = Tessera.Engine.EngineLog.Capture();
        await rc.FetchAsync(TimeSpan.Zero);

        Assert.Equal(RemoteConfigFetchStatus.Success, rc.LastFetchStatus);
        Assert.True(rc.Activate());
        Assert.Equal("3", rc.GetValue("TileVisualType"));
        Assert.Equal("5", rc.GetValue("GiftPeriod"));
        Assert.True(log.Contains("Remote config value of 'GiftPeriod' is not valid text"), string.Join("\n", log.Messages));
    }

    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[1,2]", "is a JSON array, not an object")]
    [InlineData("{\"a\":{\"b\":1}}", "value of 'a' is a JSON object")]
    public void Every_refused_answer_says_what_was_wrong(string body, string reason)
    {
        using var log = Tessera.Engine.EngineLog.Capture();
        // Parse signals refusal with null alone; the reason goes to the log, which is why the
        // capture has to be open before the call.
        Assert.Null(DesktopRemoteConfig.Parse(body));
        Assert.True(log.Contains(reason), string.Join("\n", log.Messages));
    }

    [Theory]
    [InlineData(200, RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.Unknown)]
    [InlineData(429, RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled)]
    [InlineData(500, RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error)]
    public async Task AnHttpFetchAsksTheServerEveryTimeWithZeroExpiration(int status, RemoteConfigFetchStatus expected,
        RemoteConfigFailureReason reason)
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var requests = 0;
        var server = Task.Run(async () =>
        {
            // The server answers exactly two requests. If the second fetch were served from a
            // cache, GetContextAsync would keep waiting and the ten-second limit below would fail
            // the test instead of letting it hang.
            for (var i = 0; i < 2; i++)
            {
                var ctx = await listener.GetContextAsync();
                Interlocked.Increment(ref requests);
                ctx.Response.StatusCode = status;
                // The body is the same valid JSON for every status, so the 429 and 500 rows prove
                // that the status code alone makes the fetch fail.
                var bytes = Encoding.UTF8.GetBytes("{\"GiftPeriod\":\"9\"}");
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });

        using var rc = DesktopRemoteConfig.FromEndpoint(new Uri($"http://127.0.0.1:{port}/backend/config"));
        rc.SetDefaults(Defaults);
        await rc.FetchAsync(TimeSpan.Zero);
        await rc.FetchAsync(TimeSpan.Zero);
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, requests);
        Assert.Equal(expected, rc.LastFetchStatus);
        Assert.Equal(reason, rc.LastFailureReason);
        rc.Activate();
        Assert.Equal(status == 200 ? "9" : "5", rc.GetValue("GiftPeriod"));
    }

    [Fact]
    public async Task NoServerIsAnError()
    {
        // FreePort has already closed its listener, so nothing accepts the connection and the
        // fetch must end as an error.
        using var rc = DesktopRemoteConfig.FromEndpoint(new Uri($"http://127.0.0.1:{FreePort()}/backend/config"));
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFailureReason.Error, rc.LastFailureReason);
    }

    [Fact]
    public async Task AFetchThatFailsUnexpectedlyEndsAsAFailureNotPending()
    {
        var rc = DesktopRemoteConfig.FromEndpoint(new Uri($"http://127.0.0.1:{FreePort()}/backend/config"));
        // Disposing first makes the fetch fail for a reason other than the server's answer. The
        // exception must not escape the await, and the status must not stay pending.
        rc.Dispose();
        await rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(RemoteConfigFetchStatus.Failure, rc.LastFetchStatus);
        Assert.Equal(RemoteConfigFailureReason.Error, rc.LastFailureReason);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config")]
    public void OnlyWebAddressesAreFetched(string address) =>
        Assert.Throws<ArgumentException>(() => DesktopRemoteConfig.FromEndpoint(new Uri(address)));

    /// <summary>
    /// Binding to port 0 lets the system choose a port, which is known only after Start. Stopping
    /// the listener releases it again for the caller.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
