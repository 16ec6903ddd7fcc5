/*
 * Checks which tile clicks get through while a tutorial gate is in place. StartWithGate plugs in a
 * stub gate that records how it is called, and StartGameWith then runs two seconds so that the
 * delayed tutorial start has had its chance before anything is asserted. Progress and the
 * marketing flag must therefore be set before the gate is started.
 */
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Scenes;
using Tessera.Game.Screens;
using Tessera.Game.Settings;
using Xunit;

namespace Tessera.Game.Tests;

public sealed class TutorialGateTests : FlowFixture
{
    private sealed class Gate : ITutorialGate
    {
        /// <summary>
        /// While this is null the gate refuses the tiles it is asked about, because no real tile is
        /// reference-equal to null.
        /// </summary>
        public TileController? Next;
        public int Initialized, Correct;
        public bool isTutorialActive { get; set; } = true;
        public void Initialize(TileBoardController tbc) => Initialized++;
        public bool isTileNextTile(TileController tc) => ReferenceEquals(tc, Next);
        public void OnCorrectTileClicked() => Correct++;
    }

    private Gate StartWithGate()
    {
        var gate = new Gate();
        StartGameWith(s => s.Mode.TutorialController = gate);
        return gate;
    }

    private void StartGameWith(Action<Scenes.GameSceneObjects> setup)
    {
        // The gate must be in place before the level's delayed tutorial start.
        Scene = Scenes.GameScene.Build(autoStart: true);
        setup(Scene);
        TileController.ATileClickedDown += Downs.Add;
        Host.Step(Frame);
        Host.RunFor(2.0);
    }

    [Fact]
    public void On_the_tutorial_level_only_the_marked_tile_responds()
    {
        var gate = StartWithGate();
        Assert.Equal(1, gate.Initialized);
        var free = FreeTiles.ToList();
        gate.Next = free[1];

        Take(free[1]);
        // This tile is free too, but it is not the marked one, so neither the click list nor the
        // holder may grow.
        Tap(free[0]);

        Assert.Equal(new[] { free[1] }, Downs);
        Assert.Equal(1, gate.Correct);
        Assert.Equal(1, HolderCount);

        gate.isTutorialActive = false;
        Take(free[0]);
        Assert.Equal(2, HolderCount);
    }

    [Fact]
    public void Outside_the_tutorial_level_the_gate_lets_every_free_tile_through()
    {
        // Next stays null here, so a gate that was consulted would refuse the tile. The tile
        // reaching the holder with Correct still 0 shows that its answer is not used.
        PlayerProgress.Progress = 1;
        var gate = StartWithGate();
        Take(FreeTiles.First());
        Assert.Equal(1, HolderCount);
        Assert.Equal(0, gate.Correct);
    }

    [Fact]
    public void With_the_marketing_icons_the_tutorial_is_not_started()
    {
        GameSettings.IsMarketing = true;
        var gate = StartWithGate();
        Assert.Equal(0, gate.Initialized);
        Assert.Same(TileTypes.Marketing, Scene.Board.CurTileType);
    }
}
