using System.Text.Json.Nodes;
using KBX.Core;
using KBX.Internal.GameConfig;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

/// <summary>
/// SDK test with the manual wall clock, the recording analytics stand-in, a private data folder and the local
/// services' default offers and prediction model.
/// </summary>
public abstract class MonetisationTest : SdkTest
{
    protected MonetisationTest(ServicesFixture fixture) : base(fixture)
    {
        Clock = new ManualClock();
        KBXClock.Provider = Clock;
        Analytics = new RecordingMonetisationAnalytics();
        MonetisationAnalytics.Current = Analytics;
        Services.ResetMonetisation();
        DataFolder = Directory.CreateTempSubdirectory("tessera-monetisation-").FullName;
        Application.PersistentDataPath = DataFolder;
    }

    protected ManualClock Clock { get; }
    protected RecordingMonetisationAnalytics Analytics { get; }
    protected string DataFolder { get; }

    protected long Now => KBXClock.NowMs;

    /// <summary>A user record whose first open lies <paramref name="ago"/> in the past.</summary>
    protected void UserFirstOpened(TimeSpan ago, string userId = "user-1")
    {
        Analytics.HasUserData = true;
        Analytics.UserId = userId;
        Analytics.FirstTouchTimestamp = Now - (long)ago.TotalMilliseconds;
    }

    /// <summary>Answers the configuration fetch with these values and waits for it.</summary>
    protected void Configure(params (string Key, string Value)[] values)
    {
        var data = new JsonObject();
        foreach (var (k, v) in values) data[k] = v;
        Services.Answers.Set(Endpoints.Config, new EndpointAnswer { Body = new JsonObject { ["data"] = data } });
        var done = false;
        void Fetched() => done = true;
        KBXGameConfig.Instance.GameConfigFetched += Fetched;
        KBXGameConfig.Instance.Fetch("ad-id-1");
        Assert.True(Pump(() => done), "the configuration fetch did not end");
        KBXGameConfig.Instance.GameConfigFetched -= Fetched;
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
