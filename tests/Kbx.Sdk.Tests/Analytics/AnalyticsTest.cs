using KBX.Analytics;
using KBX.Core;
using Microsoft.Extensions.Time.Testing;
using Tessera.Engine;
using Tessera.Platform;

namespace Kbx.Sdk.Tests.Analytics;

/// <summary>SDK test with a manual UTC clock, fixed device facts and a recording backend analytics service.</summary>
public abstract class AnalyticsTest : SdkTest
{
    /// <summary>2026-03-01T12:00:00Z.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    protected AnalyticsTest(ServicesFixture fixture) : base(fixture)
    {
        Clock = new FakeTimeProvider(Start);
        Clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3"));
        Backend = new RecordingBackendAnalytics();
        Arrange();
    }

    private void Arrange()
    {
        AnalyticsClock.Provider = Clock;
        BackendAnalytics.Current = Backend;
        Device.Model = "Test Machine";
        Device.OperatingSystem = "Linux 6.1.0 x86_64";
        Device.DeviceId = "device-1";
        Device.AppVersion = "1.2.0";
        Device.BundleId = "com.tessera.game";
    }

    /// <summary>
    /// A new process on the same device: every piece of process state is reset, the preference store is kept.
    /// </summary>
    protected void Restart(Action? beforeStart = null)
    {
        var prefs = PreferenceStore.Current;
        var settings = Settings.Instance;
        Host.Quit();
        Logs.Dispose();
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        PreferenceStore.Current = prefs;
        Settings.Instance = settings;
        Log.Instance.SetLogLevel(LogLevel.Debug);
        Arrange();
        beforeStart?.Invoke();
        Host = new EngineHost();
        Logs = EngineLog.Capture();
    }

    protected FakeTimeProvider Clock { get; }
    protected RecordingBackendAnalytics Backend { get; }

    protected static KBXAnalytics Analytics => KBXAnalytics.Instance!;

    protected void Advance(TimeSpan by) => Clock.Advance(by);

    /// <summary>Events the collector stored, oldest first, as (type, JSON).</summary>
    protected IReadOnlyList<Tessera.LocalServices.StoredEvent> Collected => Services.Events.Recent(10_000);
}
