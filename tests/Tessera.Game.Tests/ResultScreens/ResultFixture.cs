using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Progression.Boosters;
using Tessera.Game.Screens;
using Tessera.Game.Settings;

namespace Tessera.Game.Tests.ResultScreens;

/// <summary>The real game scene with its result screens, driven on the manual clock.</summary>
public abstract class ResultFixture : FlowFixture
{
    protected Tessera.Game.Screens.ResultScreens R => Scene.Ui!.Results!;
    protected UIContainer Ui => Scene.UI;
    protected int Revives;

    protected ResultFixture()
    {
        GameRandom.InitState(12345);
        BoostersManager.ReviveUsed += () => Revives++;
    }

    protected bool IsOpen(string screen) => Ui.IsOpen(screen);

    /// <summary>Press and release over an interface button at its centre.</summary>
    protected void Press(UiButton button) => Tap(UiBuild.ScreenCenter(button.SceneObject.GetComponent<LayoutRect>()!));

    /// <summary>Runs until the condition holds (at most <paramref name="seconds"/>); returns the time it took.</summary>
    protected float RunUntil(Func<bool> done, float seconds = 15f)
    {
        var t = 0f;
        while (!done() && t < seconds)
        {
            Host.Step(Frame);
            t += Frame;
        }
        Xunit.Assert.True(done(), "condition not reached in " + seconds + " s");
        return t;
    }

    /// <summary>Takes free tiles that never complete a group until the holder overflows.</summary>
    protected void LoseLevel()
    {
        var guard = 0;
        while (Scene.LevelManager.levelState == LevelState.InLevel && guard++ < 20)
        {
            var pick = FreeTiles.FirstOrDefault(t => Scene.Holder.GetCountOfType(t.TileType) < 2);
            Xunit.Assert.NotNull(pick);
            Tap(pick!);
            // The clock stops right at the loss, so callers time the fail screen from it.
            if (Scene.LevelManager.levelState == LevelState.InLevel) Host.RunFor(0.5);
        }
        Xunit.Assert.Equal(LevelState.LevelFailed, Scene.LevelManager.levelState);
    }

    /// <summary>A level on layout 300 with many icon kinds, so that a loss is easy to force.</summary>
    protected void StartTestLevel(Func<bool>? fromLobby = null)
    {
        GameSettings.IsTest = true;
        GameSettings.testBoardId = 300;
        GameSettings.UniqueTileCount = 12;
        StartGame(fromLobby);
    }

    /// <summary>Wins the current level at once, as the game mode would after the last merge.</summary>
    protected void WinNow() => Scene.LevelManager.LevelWon();

    protected static float Scale(LayoutRect? r) => r!.Transform.LocalScale.X;
}
