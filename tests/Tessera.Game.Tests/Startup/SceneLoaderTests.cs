/*
 * Checks how the start-up scene's loader chooses between fetched, stored and default settings
 * before it opens the game scene. Each test starts from Boot, which installs a scripted remote
 * config and loads scene 0; the test then ends the fetch or lets the wait run out by stepping the
 * host. Results are read from the static settings, the preference store and the captured log.
 * NewRun imitates restarting the program by replacing the host while keeping the stored
 * preferences.
 */
using Tessera.Engine;
using Tessera.Game.Scenes;
using Tessera.Game.Settings;
using Tessera.Game.Startup;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Startup;

public sealed class SceneLoaderTests : GameTest
{
    private ScriptedRemoteConfig _remote = new();
    private int _gameSceneLoads;

    public SceneLoaderTests() => Boot();

    /// <summary>A fresh run over the same preference store: new host, new backend, start-up scene loaded.</summary>
    private void NewRun()
    {
        // The store is taken before the statics are reset and put back afterwards, so what the
        // previous run saved is what the next run finds.
        var store = PreferenceStore.Current;
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        PreferenceStore.Current = store;
        ReplaceHost(new EngineHost());
        Boot();
    }

    private void Boot()
    {
        // The backend has to be current before scene 0 loads, because loading that scene already
        // starts the fetch. The scene registrations must come first for the same reason.
        _remote = new ScriptedRemoteConfig();
        RemoteConfig.Current = _remote;
        _gameSceneLoads = 0;
        StartupScene.Register(Host);
        Host.Scenes.Register(1, "Game", _ => _gameSceneLoads++);
        Host.Scenes.LoadSceneImmediately(0);
    }

    private bool InGameScene => Host.Scenes.ActiveScene.BuildIndex == 1;

    [Fact]
    public void OfflineFirstRunCopiesTheRegisteredDefaultsAfterEightSeconds()
    {
        // Boot ran in the constructor, so the single fetch has been requested before the test
        // steps any frame.
        Assert.Equal(1, _remote.FetchCount);
        Assert.Equal(TimeSpan.Zero, _remote.LastCacheExpiration);

        // 7.9 s and then 0.2 s more bracket the eight-second limit: nothing is stored or loaded
        // before it, and both have happened by 8.1 s.
        Host.RunFor(7.9f);
        Assert.False(InGameScene);
        Assert.False(PreferenceStore.HasKey("LevelOrderText"));

        Host.RunFor(0.2f);
        Assert.True(InGameScene);
        Assert.Equal(1, _gameSceneLoads);
        Assert.Equal(0, GameSettings.TileVisualType);
        Assert.Equal(1, VibrationVariables.VibrationMode);
        // Mode 1 buzzes on the press, not on the merge.
        Assert.Equal(5, VibrationVariables.OnTileClickDownVibration);
        Assert.Equal(0, VibrationVariables.OnTileMergeVibration);
        Assert.Equal(3, GameSettings.InterLevelInterval);
        Assert.Equal(RemoteSettings.DefaultLevelOrder, GameSettings.LevelOrderText);
        Assert.StartsWith("1000,300,301,", GameSettings.LevelOrderText);
        Assert.StartsWith("1000_5,300_5,", GameSettings.LevelOrderWithDifficulty);
        Assert.Equal(0f, EloSystemVariables.MinElo);
        Assert.Equal(0f, EloSystemVariables.MaxElo);
        Assert.True(KBX.Core.KBX.IsInitialized);

        // The loader stays for the banner wiring; the splash went with its scene.
        var loader = SceneObject.FindObjectOfType<SceneLoader>();
        Assert.NotNull(loader);
        Assert.Same(Host.Scenes.PersistentScene, loader!.SceneObject.Scene);
        Assert.True(loader.IsCompleted);
        // Only the kept canvases remain (the advertisements' drawing and the banner backdrop).
        Assert.All(SceneObject.FindObjectsOfType<Canvas>(), c => Assert.Same(Host.Scenes.PersistentScene, c.SceneObject.Scene));
    }

    [Fact]
    public void SecondOfflineRunKeepsWhatTheFirstStored()
    {
        // These differ from the registered defaults (TileVisualType is 0 there), so finding them
        // again after the restart shows they came from the store.
        _remote.Succeed(("TileVisualType", "4"), ("GiftPeriod", "9"));
        Host.RunFrames(2);
        Assert.True(InGameScene);
        Assert.Equal(4, GameSettings.TileVisualType);
        Assert.Equal(9, GameSettings.GiftPeriod);

        NewRun();
        // The new backend is never given an answer, so this run goes through the time-out. Stored
        // keys must survive it rather than be overwritten by defaults.
        Host.RunFor(8.2f);
        Assert.True(InGameScene);
        Assert.Equal(4, GameSettings.TileVisualType);
        Assert.Equal(9, GameSettings.GiftPeriod);
    }

    [Fact]
    public void AFetchThatEndsAfterTheSceneChangeIsNeitherActivatedNorCopied()
    {
        using var log = EngineLog.Capture();
        Host.RunFor(8.5f);
        Assert.True(InGameScene);

        _remote.Succeed(("TileVisualType", "6"));
        Host.RunFrames(3);

        // The late answer did arrive but stays pending: GetValue still returns the default "0",
        // and the settings and scene count are untouched.
        Assert.True(_remote.HasPendingValues);
        Assert.Equal("0", _remote.GetValue("TileVisualType"));
        Assert.Equal(0, GameSettings.TileVisualType);
        Assert.Equal(1, _gameSceneLoads);
        Assert.DoesNotContain("Success", log.Messages);
        Assert.False(SceneObject.FindObjectOfType<SceneLoader>()!.IsRemoteFetched);
    }

    [Fact]
    public void ASuccessfulFetchChangesTheSceneOnTheNextFrameAndOverridesStoredSettings()
    {
        // These stored values must lose. LevelOrder and TileVisualType are both sent by the
        // server, so the fetched ones replace them.
        GameSettings.LevelOrderText = "1001,300";
        GameSettings.TileVisualType = 8;
        using var log = EngineLog.Capture();

        Host.RunFor(1f);
        // The padding and capitals are deliberate: " 2 " has to be read as 2 and " FALSE " as
        // false.
        _remote.Succeed(("TileVisualType", " 2 "), ("IsCameraZoom", " FALSE "), ("LevelOrder", "1000,301"));
        // Ending the fetch does not change the scene by itself; the loader reacts only when the
        // host steps its next frame.
        Assert.False(InGameScene);
        Host.Step(1 / 60f);

        Assert.True(InGameScene);
        Assert.Equal(new[] { "Completed", "Success" }, log.Messages.Where(m => m is "Completed" or "Success"));
        Assert.Equal(2, GameSettings.TileVisualType);
        Assert.False(GameSettings.IsCameraZoom);
        Assert.Equal("1000,301", GameSettings.LevelOrderText);
        // Keys the server did not send take the registered default, not the stored one.
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11", GameSettings.ThemeOrderText);
    }

    [Theory]
    [InlineData(RemoteConfigFailureReason.Throttled, "Throttled")]
    [InlineData(RemoteConfigFailureReason.Error, "Error")]
    public void AFailedFetchIsLoggedAndFallsBackToTheDefaultsAtOnce(RemoteConfigFailureReason reason, string line)
    {
        using var log = EngineLog.Capture();
        _remote.FailWith(reason);
        // Two frames are far less than eight seconds, so reaching the game scene here shows that a
        // failure ends the wait early.
        Host.RunFrames(2);

        Assert.True(InGameScene);
        Assert.Contains(line, log.Messages);
        Assert.Contains("Completed", log.Messages);
        Assert.Equal(0, GameSettings.TileVisualType);
    }

    [Fact]
    public void AFaultedFetchIsNotReportedCompletedButStillEndsTheWait()
    {
        using var log = EngineLog.Capture();
        // Unlike FailWith, this ends the fetch with an exception. The loader must log its message,
        // leave out "Completed" and still move on.
        _remote.Fault(new InvalidOperationException("socket"));
        Host.RunFrames(2);
        Assert.True(InGameScene);
        Assert.DoesNotContain("Completed", log.Messages);
        Assert.Contains("Remote config fetch failed: socket", log.Messages);
    }

    [Fact]
    public void AWordForGiftPeriodStoresTheRowsBeforeItAndStopsThere()
    {
        using var log = EngineLog.Capture();
        // Settings are copied in a fixed row order, whatever order the answer has.
        // CongratsMessages and TileVisualType come before GiftPeriod and are stored; "seven" stops
        // the copy there, so ThemeChangePeriodDynamic, though valid, is not.
        _remote.Succeed(("GiftPeriod", "seven"), ("CongratsMessages", "nice,great"),
            ("ThemeChangePeriodDynamic", "4,4"), ("TileVisualType", "3"));
        Host.RunFrames(2);

        Assert.True(InGameScene);
        Assert.Equal(1, log.Count(SceneLoader.CorruptMessage));
        Assert.Equal("nice,great", GameSettings.CongratsMessages);
        Assert.Equal(3, GameSettings.TileVisualType);
        Assert.False(PreferenceStore.HasKey("GiftPeriod"));
        Assert.False(PreferenceStore.HasKey("ThemeChangePeriodDynamic"));
        // The copy stopped before the rating numbers.
        Assert.False(PreferenceStore.HasKey("MinElo"));
        Assert.True(KBX.Core.KBX.IsInitialized);
    }

    [Fact]
    public void FourIntegersForEloSettingsUpdateFourBoundsAndKeepTheFifth()
    {
        // A recognisable value for the fifth number, which the four-part answer does not supply.
        // It must still be 17 afterwards.
        EloSystemVariables.IconCountChangeStep = 17f;
        using var log = EngineLog.Capture();
        _remote.Succeed(("EloSettings", "-30, 40, 6, 7"), ("ThemeChangePeriodDynamic", "2,2"));
        Host.RunFrames(2);

        // The short list is reported as corrupt once, yet its four numbers are applied in order:
        // minimum -30, maximum 40, win step 6, loose step 7.
        Assert.Equal(1, log.Count(SceneLoader.CorruptMessage));
        Assert.Equal("2,2", GameSettings.ThemeChangePeriodDynamic);
        Assert.Equal(-30f, EloSystemVariables.MinElo);
        Assert.Equal(40f, EloSystemVariables.MaxElo);
        Assert.Equal(6f, EloSystemVariables.WinStep);
        Assert.Equal(7f, EloSystemVariables.LooseStep);
        Assert.Equal(17f, EloSystemVariables.IconCountChangeStep);
    }

    /// <summary>
    /// Each row sends a single bad key, so every other setting comes from the registered defaults
    /// and the one corrupt message can only be about that key.
    /// </summary>
    [Theory]
    [InlineData("LevelOrder", "1000,three")]
    [InlineData("LevelOrderWithDifficulty", "1000_5,300")]
    [InlineData("LevelOrderWithDifficulty", "777_5,778_5")]   // parses, but names no layout there is
    [InlineData("LevelOrder", "777,778")]
    [InlineData("IconCountOrder", "")]
    [InlineData("ThemeOrder", "0;1;2")]
    [InlineData("ThemeChangePeriodDynamic", "3,0,2")]
    [InlineData("VibrationMode", "1.5")]
    [InlineData("IsCameraZoom", "yes")]
    public void AListOrValueThatDoesNotParseIsRefusedAndLaterOfflineRunsStayPlayable(string key, string value)
    {
        using var log = EngineLog.Capture();
        _remote.Succeed((key, value));
        Host.RunFrames(2);
        Assert.True(InGameScene);
        Assert.Equal(1, log.Count(SceneLoader.CorruptMessage));

        // Whatever was or was not stored, the next offline start has a level order that parses.
        NewRun();
        // No answer is given in this run, so the level, icon and theme lists must parse from what
        // was stored or from defaults.
        Host.RunFor(8.2f);
        Assert.NotNull(UtilityFunctions.StringToIntList(GameSettings.LevelOrderText));
        Assert.NotNull(UtilityFunctions.StringToLevelPropertyList(GameSettings.LevelOrderWithDifficulty));
        Assert.NotNull(UtilityFunctions.StringToIntList(GameSettings.IconCountOrderText));
        Assert.NotNull(UtilityFunctions.StringToIntList(GameSettings.ThemeOrderText));
    }

    [Fact]
    public void ALateCompletionRacingTheTimeOutNeverActivates()
    {
        // Many runs of the race: the worker ends the fetch while the main thread passes the deadline.
        for (var run = 0; run < 40; run++)
        {
            NewRun();
            // NewRun keeps the store, so a 5 saved by an earlier winning run would survive an
            // offline one. Clearing it makes 0 the only correct result when the fetch loses.
            PreferenceStore.DeleteAll();
            // Stops right at the deadline, so the worker's completion and the time-out compete
            // during the next two frames.
            Host.RunFor(8f);
            var worker = Task.Run(() => _remote.Succeed(("TileVisualType", "5")));
            Host.Step(1 / 60f);
            Host.Step(1 / 60f);
            Assert.True(SpinWait.SpinUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(10)));
            Host.RunFrames(2);

            var loader = SceneObject.FindObjectOfType<SceneLoader>()!;
            Assert.True(InGameScene);
            // Either the fetch won (activated and copied) or it lost (neither): never half of it.
            if (loader.IsRemoteFetched) Assert.Equal(5, GameSettings.TileVisualType);
            else
            {
                // A lost race must leave both sides consistent: the default is in the settings and
                // the fetched value is still unactivated in the backend.
                Assert.Equal(0, GameSettings.TileVisualType);
                Assert.True(_remote.HasPendingValues);
            }
        }
    }

    [Fact]
    public void TheLoaderCreatesTheAdsFacadeForItsBannerWiring()
    {
        // The facade exists as soon as the start-up scene has loaded, before any frame, and must
        // outlive the change to the game scene.
        Assert.True(KBX.Ads.KBXAds.HasInstance);
        Host.RunFor(8.2f);
        Assert.True(KBX.Ads.KBXAds.HasInstance);
    }
}
