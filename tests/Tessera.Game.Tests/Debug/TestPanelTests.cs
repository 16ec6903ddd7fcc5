/*
 * Checks the in-game test panel: it shows at level start only in debug mode, and its step actions
 * change the progress or the tile style and restart the level. Both tests set GameSettings.IsDebug
 * before StartGame, because the panel is judged from the first level start on.
 */
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Screens.Debug;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests.Debug;

public sealed class TestPanelTests : FlowFixture
{
    private static TestUIController Panel => SceneObject.FindObjectOfType<TestUIController>(includeInactive: true)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_shows_at_each_level_start_only_with_IsDebug_on(bool debug)
    {
        GameSettings.IsDebug = debug;
        StartGame();
        Assert.Equal(debug, Panel.Container!.ActiveSelf);
        LevelManager.Instance!.RestartLevel();
        Host.RunFor(0.5);
        Assert.Equal(debug, Panel.Container!.ActiveSelf);
    }

    [Fact]
    public void Level_and_style_steps_move_the_progress_and_the_tile_style_and_start_again()
    {
        GameSettings.IsDebug = true;
        StartGame();
        var started = new List<int>();
        LevelManager.LevelStarted += started.Add;
        Panel.NextLevel();
        Panel.NextLevel();
        Panel.PrevLevel();
        Assert.Equal(1, PlayerProgress.Progress);
        var style = GameSettings.TileVisualType;
        Panel.NextTileStyle();
        Assert.Equal(style + 1, GameSettings.TileVisualType);
        Panel.PrevTileStyle();
        Panel.PrevTileStyle();
        Assert.Equal(style - 1, GameSettings.TileVisualType);
        Host.RunFor(0.5);
        // Progress starts at 0, so the level steps report 1, 2 and 1; the three style steps then
        // restart level 1 once each. The start made by StartGame is missing because the handler
        // was added after it.
        Assert.Equal(new[] { 1, 2, 1, 1, 1, 1 }, started);
    }
}
