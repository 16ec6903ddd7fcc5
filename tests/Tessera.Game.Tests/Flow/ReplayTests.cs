using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Settings;
using Tessera.Game.Tests.ResultScreens;
using Xunit;

namespace Tessera.Game.Tests.Flow;

/// <summary>
/// A level started with a given seed replays exactly: the same deal, the same shuffle and the same revive deal,
/// in a fresh scene with all process-wide state reset in between.
/// </summary>
public sealed class ReplayTests : ResultFixture
{
    private sealed record Run(int Seed, string Deal, string Shuffled, string Revived, string Holder);

    private string Icons() => string.Join(" ", CurrentBoard.GetAllTilesInList()
        .OrderBy(t => t.layerId).ThenBy(t => t.columnId).ThenBy(t => t.rowId)
        .Select(t => $"{t.layerId}:{t.columnId},{t.rowId}={t.tileType}/{t.TileState}"));

    private Run Play(int? seed, int progress, bool fromLobby = false, bool oldOrder = true)
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        ReplaceHost(new EngineHost());
        Device.ScreenWidth = 450;
        Device.ScreenHeight = 975;
        PlayerProgress.Progress = progress;
        if (seed is { } s) LevelSeed.Pending = s;
        GameSettings.OldLevelOrderSystem = oldOrder;
        using var log = EngineLog.Capture();

        // From the lobby the board is dealt ahead while it shows, and the start takes it.
        StartTestLevel(fromLobby ? () => Scene.Mode.BoardAhead.Waiting is not null : null);
        Assert.Equal(fromLobby, Scene.Mode.BoardAhead.TookLast);
        var deal = Icons();
        var used = LevelSeed.Current;
        Assert.True(log.Contains($"Level {progress + 1} started (layout 300, seed {used})."));

        var boosters = SceneObject.FindObjectOfType<BoostersManager>()!;
        Assert.True(boosters.UseShuffle());
        RunUntil(() => !BoostersManager.IsRedealing);
        Host.RunFor(1.0);
        var shuffled = Icons();

        LoseLevel();
        Host.RunFor(1.0);
        Assert.True(boosters.UseRevive());
        RunUntil(() => !BoostersManager.IsRedealing);
        Host.RunFor(1.0);
        var holder = string.Join(",", Scene.Holder.stackTiles.Select(t => t.TileType));
        return new Run(used, deal, shuffled, Icons(), holder);
    }

    [Fact]
    public void The_same_seed_and_level_replay_the_deal_the_shuffle_and_the_revive()
    {
        var first = Play(seed: 424242, progress: 3);
        var again = Play(seed: 424242, progress: 3);
        Assert.Equal(424242, first.Seed);
        Assert.Equal(first, again);

        // The seed is what decides: another seed deals another board.
        var other = Play(seed: 7, progress: 3);
        Assert.NotEqual(first.Deal, other.Deal);
    }

    [Theory]
    [InlineData(true)]   // the top-tile randomizer
    [InlineData(false)]  // the tile order generator
    public void A_board_dealt_ahead_in_the_lobby_plays_exactly_as_one_dealt_at_the_start(bool oldOrder)
    {
        var inPlace = Play(seed: 424242, progress: 3, oldOrder: oldOrder);
        var ahead = Play(seed: 424242, progress: 3, fromLobby: true, oldOrder: oldOrder);
        Assert.Equal(inPlace, ahead);

        // Without a given seed the start uses the one drawn for the board made ahead, and replays with it.
        var drawn = Play(seed: null, progress: 3, fromLobby: true, oldOrder: oldOrder);
        Assert.Equal(drawn, Play(seed: drawn.Seed, progress: 3, oldOrder: oldOrder));
    }

    [Fact]
    public void Without_a_given_seed_a_drawn_one_is_logged_and_replays_the_same_board()
    {
        var drawn = Play(seed: null, progress: 0);
        var replay = Play(seed: drawn.Seed, progress: 0);
        Assert.Equal(drawn, replay);
    }
}
