/*
 * Pins down how MonoSingleton finds, keeps and drops its instance. The tests place components in
 * the scene, read Instance and compare the captured log, since duplicates and missing instances
 * are reported there and not thrown. A found instance is kept between reads but must give way once
 * it is destroyed or its scene is reloaded.
 */
using Tessera.Engine;
using Tessera.Game.Common;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class MonoSingletonTests : GameTest
{
    private sealed class TestLevelManager : MonoSingleton<TestLevelManager>;

    private sealed class TestCameraController : MonoSingleton<TestCameraController>;

    /// <summary>
    /// Compared character by character, including the double space before the hyphen.
    /// </summary>
    private const string Duplicate =
        "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    [Fact]
    public void Two_instances_log_the_error_once_and_the_first_found_is_kept()
    {
        var first = new SceneObject("manager A").AddComponent<TestLevelManager>();
        var second = new SceneObject("manager B").AddComponent<TestLevelManager>();
        using var log = EngineLog.Capture();

        var found = TestLevelManager.Instance;
        Assert.Same(first, found);
        Assert.Same(found, TestLevelManager.Instance);
        Assert.Same(found, TestLevelManager.Instance);

        // Three reads give one entry, so the search that notices duplicates is not repeated while
        // the kept instance is alive.
        Assert.Equal(new[] { new LogEntry(LogKind.Error, Duplicate) }, log.Entries);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void A_missing_instance_is_logged_on_every_call_and_never_created()
    {
        const string missing =
            "[Singleton] An instance of TestCameraController is needed in the scene, so was NOT created with DontDestroyOnLoad.";
        using var log = EngineLog.Capture();

        // A failed lookup is not remembered: the second read searches and logs again.
        Assert.Null(TestCameraController.Instance);
        Assert.Null(TestCameraController.Instance);

        Assert.Equal(new[] { missing, missing }, log.Messages);
        Assert.Empty(SceneObject.FindObjectsOfType<TestCameraController>(includeInactive: true));
        Assert.Empty(Host.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void After_a_scene_reload_the_new_scenes_instance_is_found()
    {
        Host.Scenes.Register(1, "Game", _ => new SceneObject("LevelManager").AddComponent<TestLevelManager>());
        Host.Scenes.LoadSceneImmediately(1);
        var before = TestLevelManager.Instance;
        Assert.NotNull(before);

        Host.Scenes.LoadScene(1);
        // LoadScene takes effect when a frame is stepped, unlike LoadSceneImmediately above, so
        // the old instance has to be gone after this step.
        Host.Step(0.016f);
        using var log = EngineLog.Capture();
        var after = TestLevelManager.Instance;

        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.False(before.Alive());
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_none_at_once()
    {
        var only = new SceneObject("LevelManager").AddComponent<TestLevelManager>();
        Assert.Same(only, TestLevelManager.Instance);
        SceneObject.Destroy(only.SceneObject);
        using var log = EngineLog.Capture();
        // No frame runs between Destroy and this read, so the kept reference must be checked for
        // being alive and not merely for null.
        Assert.Null(TestLevelManager.Instance);
        Assert.Single(log.Entries);
    }
}
