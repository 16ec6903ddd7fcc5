/*
 * Tests the local tracker over real TLS and the certificate check that decides whether the SDK
 * talks to it. Some tests call the shared tracker with a plain gRPC client and compare what the
 * event store holds; others start a tracker of their own in a temporary folder, which gives it a
 * certificate that the SDK doesn't know. ChannelTo uses the SDK's own Validate method, so the
 * plain client accepts a tracker on the same terms. The last tests call the check and the address
 * rules directly, without a connection.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Grpc.Core;
using Grpc.Net.Client;
using KBX.Analytics;
using KBX.Core;
using KBX.Proto;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>The local TLS tracker itself, and the SDK's refusal of a tracker it has no reason to trust.</summary>
public sealed class LocalTrackerTests : TrackerTest
{
    public LocalTrackerTests(ServicesFixture fixture) : base(fixture) { }

    /// <summary>
    /// Declare it before the store and the trackers that use the folder: using declarations are
    /// disposed in reverse order, so their files are closed before the folder is deleted.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("tessera-tracker-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Trusts the given root on top of the system's own, by passing the handshake's findings to
    /// TrackerSettings.Validate. The caller owns the channel and disposes it.
    /// </summary>
    private static GrpcChannel ChannelTo(LocalTracker tracker, string rootPem)
    {
        var root = X509Certificate2.CreateFromPem(rootPem);
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, c, chain, e) => TrackerSettings.Validate(root, c, chain, e);
        return GrpcChannel.ForAddress($"https://{tracker.Host}:{tracker.Port}", new GrpcChannelOptions { HttpHandler = handler });
    }

    [Fact]
    public async Task The_certificate_is_made_once_per_data_folder_with_an_owner_only_key()
    {
        using var dir = new TempDir();
        using var store = new EventStore(Path.Combine(dir.Path, "events.db"));
        string firstPem;
        // The block ends this tracker before another starts on the same folder, so the second
        // start has to take the certificate from disk.
        await using (var first = await LocalTracker.StartAsync(store, dir.Path))
        {
            firstPem = first.RootCertificatePem;
            var cert = X509Certificate2.CreateFromPem(firstPem);
            var names = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            Assert.Contains(System.Net.IPAddress.Loopback, names.EnumerateIPAddresses());
            Assert.Equal(firstPem, File.ReadAllText(first.RootCertificateFile));
        }
        var keyFile = Path.Combine(dir.Path, TrackerCertificate.KeyFile);
        // Unix file modes can't be read on Windows, where the call throws. Elsewhere the key must
        // be readable and writable by its owner and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        await using (var again = await LocalTracker.StartAsync(store, dir.Path))
            Assert.Equal(firstPem, again.RootCertificatePem);

        // An unreadable key must lead to a new certificate instead of a failed start. The call
        // that follows proves that the new certificate and key fit together, since the handshake
        // needs both.
        File.WriteAllText(keyFile, "damaged");
        await using var renewed = await LocalTracker.StartAsync(store, dir.Path);
        Assert.NotEqual(firstPem, renewed.RootCertificatePem);
        using var channel = ChannelTo(renewed, renewed.RootCertificatePem);
        var answer = await new Tracker.TrackerClient(channel).TrackAsync(NewEvent());
        Assert.True(answer.Success);
    }

    [Fact]
    public async Task Each_event_id_is_stored_once_in_the_collectors_form_however_often_it_arrives()
    {
        using var channel = ChannelTo(Tracker, Tracker.RootCertificatePem);
        var client = new Tracker.TrackerClient(channel);
        var a = NewEvent("level_event");
        a.UserID = "user-1";
        a.EventData["level"] = "4";
        var b = NewEvent();

        await client.TrackAsync(a);
        await client.TrackAsync(a);
        // By now event a has arrived three times, twice alone and once in this batch, and b twice
        // within the same batch. Both must be stored once, so repeats are caught across calls and
        // inside one.
        await client.TrackAllAsync(new Events { Events_ = { a, b, b } });

        Assert.Equal((1, 1), (Services.Events.Count(a.ID), Services.Events.Count(b.ID)));
        var stored = Services.Events.Recent().Single(e => e.EventId == a.ID);
        Assert.Equal(("level_event", "user-1"), (stored.EventType, stored.UserId));
        using var json = JsonDocument.Parse(stored.Json);
        Assert.Equal("4", json.RootElement.GetProperty("event_data").GetProperty("level").GetString());
        Assert.Equal("com.tessera.game", json.RootElement.GetProperty("app_info").GetProperty("id").GetString());
        // GetInt64 throws on a quoted value, so this also checks that the timestamp is stored as a
        // JSON number, not as the string that protobuf's own JSON form uses for 64-bit integers.
        Assert.Equal(1_766_000_000_000, json.RootElement.GetProperty("event_timestamp").GetInt64());

        // The events inspector lists tracker events like the collector's.
        using var http = new HttpClient();
        var listing = JsonDocument.Parse(await http.GetStringAsync(Services.Urls.Root + AnalyticsEndpoints.InspectorJsonPath + "?type=level_event"));
        Assert.Contains(a.ID, listing.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("event_id").GetString()));
    }

    /// <summary>
    /// The good event stands first in the batch, so a tracker that stored events one by one until
    /// it met the bad one would leave a count of 1 here.
    /// </summary>
    [Fact]
    public async Task An_event_without_an_id_is_refused_and_nothing_of_its_batch_is_stored()
    {
        using var channel = ChannelTo(Tracker, Tracker.RootCertificatePem);
        var client = new Tracker.TrackerClient(channel);
        var good = NewEvent();
        var bad = NewEvent();
        bad.ID = "";

        var e = await Assert.ThrowsAsync<RpcException>(async () => await client.TrackAllAsync(new Events { Events_ = { good, bad } }));

        Assert.Equal(StatusCode.InvalidArgument, e.StatusCode);
        Assert.Equal(0, Services.Events.Count(good.ID));
    }

    /// <summary>
    /// In the first case no extra root is set, so only the system's roots count; in the second the
    /// SDK trusts the shared tracker's root, which did not issue the stranger's certificate.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tracker_whose_certificate_is_not_trusted_gets_no_event(bool trustAnotherRoot)
    {
        using var dir = new TempDir();
        using var store = new EventStore(Path.Combine(dir.Path, "events.db"));
        await using var stranger = await LocalTracker.StartAsync(store, dir.Path);
        Settings.Instance.UseTracker(stranger.Host, stranger.Port, trustAnotherRoot ? Tracker.RootCertificatePem : "");

        var ev = NewEvent();
        Client.Send(ev);

        // The handshake fails before any request: retried like an unreachable tracker, the event kept.
        static bool Refused(string m) => m.StartsWith("[WARN]KBX/SendAsync: [", StringComparison.Ordinal)
            && m.Contains("The SSL connection could not be established", StringComparison.Ordinal);
        Assert.True(Pump(() => Logs.Messages.Count(Refused) == 1), string.Join("\n", Logs.Messages));
        PassRetryWait();
        Assert.True(Pump(() => Logs.Messages.Count(Refused) == 2));
        // Both the stranger's call list and its store must be empty, while the event is still in
        // the SDK's own store for a later attempt.
        Assert.Empty(stranger.Calls);
        Assert.Equal(0, store.Count());
        Assert.Equal([ev.ID], StoredIds);
    }

    [Fact]
    public void The_extra_root_mends_only_an_unknown_chain_never_a_wrong_name()
    {
        var root = X509Certificate2.CreateFromPem(Tracker.RootCertificatePem);
        // The tracker's certificate serves as root and leaf at once, so the leaf chains to the
        // root. The error flags are passed in by hand, which allows each combination without a
        // handshake.
        using var leaf = X509Certificate2.CreateFromPem(Tracker.RootCertificatePem);
        const SslPolicyErrors chain = SslPolicyErrors.RemoteCertificateChainErrors;

        Assert.True(TrackerSettings.Validate(null, leaf, null, SslPolicyErrors.None));
        Assert.True(TrackerSettings.Validate(root, leaf, null, chain));
        Assert.False(TrackerSettings.Validate(null, leaf, null, chain));
        // The extra root can answer for the chain error, but the name mismatch remains, so the
        // combined flags must fail although the chain error alone passes.
        Assert.False(TrackerSettings.Validate(root, leaf, null, chain | SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(TrackerSettings.Validate(root, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));

        using var dir = new TempDir();
        // A fresh folder yields an unrelated certificate. Only its PEM text is needed, so the
        // loaded certificate is disposed at once.
        var (other, otherPem) = TrackerCertificate.LoadOrCreate(dir.Path);
        other.Dispose();
        using var otherRoot = X509Certificate2.CreateFromPem(otherPem);
        Assert.False(TrackerSettings.Validate(otherRoot, leaf, null, chain));
    }

    /// <summary>
    /// Without a port the address uses 443, which a printed https URI leaves out. 99999 lies above
    /// the highest port, 65535, and falls back to the same default; an empty host gives no address
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData("tracker.example", null, "https://tracker.example/")]
    [InlineData("tracker.example", "8443", "https://tracker.example:8443/")]
    [InlineData("tracker.example", "99999", "https://tracker.example/")]
    public void Tracker_address_comes_from_the_settings_with_port_443_by_default(string host, string? port, string? expected)
    {
        var settings = new Settings { TrackerHost = "" };
        // The settings read variables through a function, so a dictionary can stand in and the
        // environment of the test process stays untouched.
        var env = new Dictionary<string, string?> { [TrackerSettings.HostVariable] = host, [TrackerSettings.PortVariable] = port };
        settings.ApplyEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(expected, TrackerSettings.Address(settings)?.ToString());
    }
}
