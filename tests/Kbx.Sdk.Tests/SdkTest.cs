using System.Diagnostics;
using KBX.Core;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kbx.Sdk.Tests;

/// <summary>One loopback services instance for the whole run, with a key of the tests' own.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    public const string Key = "tessera-tests-key-0123456789abcd";

    public LocalServicesHost Services { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Services = await LocalServicesHost.StartAsync(new LocalServicesOptions { RequestKey = Key });

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class SdkCollection : ICollectionFixture<ServicesFixture>
{
    public const string Name = "sdk";
}

/// <summary>Clean process state, a fresh host on the manual clock, settings pointing at the local services.</summary>
[Collection(SdkCollection.Name)]
public abstract class SdkTest : IDisposable
{
    protected SdkTest(ServicesFixture fixture)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        Host = new EngineHost();
        Services = fixture.Services;
        Services.Answers.Reset();
        Services.ClearReceived();
        Services.Rules.AcceptPlainJson = false;
        Services.Rules.Lenient = false;
        Settings.Instance = SettingsFor(Services.Urls, ServicesFixture.Key);
        Log.Instance.SetLogLevel(LogLevel.Debug);
        Logs = EngineLog.Capture();
    }

    protected EngineHost Host { get; set; }
    protected LocalServicesHost Services { get; }
    protected LogCapture Logs { get; set; }

    public static Settings SettingsFor(ServiceUrls urls, string key) => new()
    {
        ZVQGameId = "game-42",
        RequestKey = key,
        Hosts = new ServiceHosts
        {
            Consent = urls.Consent,
            Configuration = urls.Configuration,
            Analytics = urls.Analytics,
            Identity = urls.Identity,
            CrossPromotion = urls.CrossPromotion,
            Prediction = urls.Prediction,
            InstallRegistration = urls.InstallRegistration,
        },
    };

    /// <summary>
    /// Steps frames until the condition holds. Network answers arrive on the wall clock, so between frames the
    /// test yields the thread briefly; the limit is a guard, not a timing.
    /// </summary>
    protected bool Pump(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        EngineHost.ResetStatics();
    }
}
