/*
 * Puts four test buttons on the play screen that step the level or the tile style through the
 * level manager. Build makes the panel, adds the controller and links the two; after that each
 * level start decides whether the panel shows.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens.Debug;

/// <summary>
/// The in-level test panel on the play screen: level and tile-style stepping, shown at a level start only while
/// the IsDebug setting is on.
/// </summary>
public sealed class TestUIController : SceneComponent
{
    public SceneObject? Container;

    protected override void OnCreate()
    {
        Container?.SetActive(false);
        // Supplies subscribe and unsubscribe together, because LevelStarted is static and could
        // otherwise keep this controller referenced.
        Listen(() => LevelEvents.LevelStarted += OnLevelStarted, () => LevelEvents.LevelStarted -= OnLevelStarted);
    }

    /// <summary>
    /// The setting is read afresh at each start, so switching it mid-level takes effect at the next
    /// one.
    /// </summary>
    private void OnLevelStarted(int level) => Container?.SetActive(GameSettings.IsDebug);

    public void NextLevel() => LevelManager.Instance?.ActivateNextLevel();

    public void PrevLevel() => LevelManager.Instance?.ActivatePrevLevel();

    /// <summary>No bounds: a style without art shows as the renderer's fallback.</summary>
    public void NextTileStyle()
    {
        // Stored before the restart, so the rebuilt level can pick it up.
        GameSettings.TileVisualType += 1;
        LevelManager.Instance?.RestartLevel();
    }

    public void PrevTileStyle()
    {
        GameSettings.TileVisualType -= 1;
        LevelManager.Instance?.RestartLevel();
    }

    internal static TestUIController Build(SceneObject playScreen)
    {
        var panel = UiBuild.Node("TestPanel", playScreen, UiBuild.TopLeft, new Vector2(190, -420), new Vector2(340, 300));
        var controller = playScreen.AddComponent<TestUIController>();
        var buttons = new (string label, Action run)[]
        {
            ("Level +", controller.NextLevel), ("Level −", controller.PrevLevel),
            ("Style +", controller.NextTileStyle), ("Style −", controller.PrevTileStyle),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, run) = buttons[i];
            // Rows are 75 apart and 66 high, leaving a gap of 9: the offsets are -35, -110, -185
            // and -260.
            var b = UiBuild.Button(label, panel.SceneObject, null, UiBuild.Top, new Vector2(0, -35 - i * 75), new Vector2(320, 66), run);
            ((UiImage)b.TargetGraphic!).Color = new Color(0.1f, 0.1f, 0.15f, 0.75f);
            UiBuild.Text("Text", b.SceneObject, label, 40, UiBuild.Center, Vector2.Zero, new Vector2(300, 60), Color.White);
        }
        controller.Container = panel.SceneObject;
        // Container is assigned only after AddComponent, so hiding must not depend on OnCreate
        // having seen it.
        panel.SceneObject.SetActive(false);
        return controller;
    }
}
