/*
 * Plays the start-up scene frame by frame with a scripted remote config, so the test decides when
 * the fetch ends. It compares two values: the loader's real progress and the fraction the bar
 * shows, which may lag behind but not run ahead. While the fetch is pending, progress must stop at
 * the content share, and only a finished fetch completes it and loads the game scene.
 */
using Tessera.Engine;
using Tessera.Game.Scenes;
using Tessera.Game.Startup;
using Tessera.Platform;
using Xunit;

namespace Tessera.Game.Tests.Startup;

/// <summary>The splash's loading bar against the start-up's real stages.</summary>
public sealed class LoadingProgressTests : GameTest
{
    [Fact]
    public void TheBarFillsWithTheContentWhileTheFetchRunsAndIsFullWhenTheGameSceneLoads()
    {
        var remote = new ScriptedRemoteConfig();
        RemoteConfig.Current = remote;
        var loads = 0;
        StartupScene.Register(Host);
        Host.Scenes.Register(1, "Game", _ => loads++);
        Host.Scenes.LoadSceneImmediately(0);
        var loader = SceneObject.FindObjectOfType<SceneLoader>()!;
        var bar = SceneObject.FindObjectOfType<LoadingBar>()!;

        var seen = new List<float>();
        // Thirty frames are half a second, far below the loader's time-out, so the fetch is still
        // pending afterwards.
        for (var i = 0; i < 30; i++)
        {
            Host.Step(1 / 60f);
            seen.Add(loader.Progress.Fraction);
            Assert.InRange(bar.Shown, 0f, loader.Progress.Fraction);
        }
        // The content is read while the fetch is pending, and nothing else is claimed.
        Assert.Equal(seen.OrderBy(f => f), seen);
        Assert.True(loader.Progress.IsDone(StartupStage.Content));
        Assert.False(loader.Progress.IsDone(StartupStage.RemoteSettings));
        Assert.Equal(StartupProgress.ContentShare, loader.Progress.Fraction, 3);
        Assert.True(bar.Shown > 0.4f);
        Assert.Equal(0, loads);

        remote.Succeed(("GiftPeriod", "9"));
        Host.RunFrames(2);
        Assert.Equal(1, loads);
        Assert.Equal(1f, loader.Progress.Fraction, 3);
        Assert.True(loader.Progress.IsDone(StartupStage.Services));
    }
}
