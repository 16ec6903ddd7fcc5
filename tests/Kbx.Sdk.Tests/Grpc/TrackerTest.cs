using KBX.Analytics;
using KBX.Core;
using KBX.Proto;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>
/// A test against the local TLS tracker: the SDK trusts its certificate, the retry waits and the breaker run on
/// a manual clock, and quitting at the end stops whatever is still being retried.
/// </summary>
public abstract class TrackerTest : SdkTest
{
    protected TrackerTest(ServicesFixture fixture) : base(fixture)
    {
        Tracker = Services.Tracker;
        Tracker.Reset();
        Clock = new ManualClock();
        KBXGRPC.Timing = KBXGRPC.Timing with { Clock = Clock };
        Settings.Instance.UseTracker(Tracker.Host, Tracker.Port, Tracker.RootCertificatePem);
    }

    protected LocalTracker Tracker { get; }
    protected ManualClock Clock { get; }

    protected static string? Stored => KeyValueStorage.Instance.HasKey(StorageKeys.EventDataGrpc)
        ? KeyValueStorage.Instance.GetString(StorageKeys.EventDataGrpc)
        : null;

    protected static List<string> StoredIds => Stored is { } s ? TrackerBacklog.Decode(s).Select(e => e.ID).ToList() : [];

    protected static Event NewEvent(string type = "session_start") => new()
    {
        ID = Guid.NewGuid().ToString(),
        Type = type,
        Timestamp = 1_766_000_000_000,
        Platform = "android",
        EventData = { ["session_id"] = "7" },
        Device = new KBX.Proto.Device { Model = "Desktop" },
        AppInfo = new KBX.Proto.AppInfo { ID = "com.tessera.game", SdkVersion = "3.1.1" },
        Attribution = new AttributionInfo(),
        Location = new Location(),
    };

    protected static KBXGRPC Client => KBXGRPC.Instance!;

    /// <summary>Waits (pumping frames) until a retry wait is armed, then lets it pass.</summary>
    protected void PassRetryWait(double seconds = KBXGRPC.RetryWaitTime)
    {
        Assert.True(Pump(() => Clock.PendingTimers > 0), "no retry wait was armed");
        Clock.Advance(TimeSpan.FromSeconds(seconds));
    }

    protected static void Offline(bool offline) =>
        Tessera.Engine.Device.Reachability = offline ? NetworkReachability.NotReachable : NetworkReachability.ViaLocalAreaNetwork;

    protected bool Delivered(params string[] ids) =>
        Pump(() => ids.All(id => Services.Events.Count(id) == 1) && Stored is null);

    public override void Dispose()
    {
        if (KBXGRPC.HasInstance) Host.Quit();
        Tracker.Reset();
        base.Dispose();
    }
}
