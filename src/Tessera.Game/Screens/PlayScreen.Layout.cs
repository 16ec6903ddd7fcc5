/*
 * Builds the play screen's tree and wires each button to the screen's press handlers. Build makes
 * the level plate, the settings button and the booster bar, then adds the availability looks, the
 * combo and note lines and the test controller. Booster makes one button with its controller and
 * count badge, using Themed for the picture and SpriteSuffix for the first sprite name. The
 * controllers end up in the screen's fields, from which OnCreate passes them on to the shared
 * press rules.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>The play screen's tree: level plate, settings button and the three booster buttons.</summary>
public sealed partial class PlayScreen
{
    internal static PlayScreen Build(SceneObject parent, GameModeController? mode, out UiButton hint,
        out UiButton shuffle, out UiButton undo, out UiButton settingsButton)
    {
        var s = GameUi.Screen<PlayScreen>(parent, SortingOrders.PlayScreen);
        var o = s.SceneObject;
        s.tmc = mode;

        var plate = UiBuild.Image("LevelPlate", o, "ui_level_plate", UiBuild.Top, new Vector2(0, -200), new Vector2(600, 170));
        plate.RaycastTarget = true;
        // Added before the title so that it lies beneath it, and 8 units lower (-4 against 4) so
        // that it shows as a drop shadow.
        s.levelShadowText = UiBuild.Text("LevelShadow", plate.SceneObject, "LEVEL 1", 84, UiBuild.Center,
            new Vector2(0, -4), new Vector2(520, 120), Color.FromHex("#2A1240").WithAlpha(0.45f));
        // The shadow is of the title's own face: in the body face it came out wider than the title above it.
        s.levelShadowText.DisplayFont = true;
        s.levelText = UiBuild.Text("LevelText", plate.SceneObject, "LEVEL 1", 84, UiBuild.Center, new Vector2(0, 4),
            new Vector2(520, 120), Color.White, Palette.TextOutline);

        PlayScreen? screen = s;
        settingsButton = UiBuild.Button("SettingsButton", o, GameUi.DefaultTheme + "settings", UiBuild.TopRight,
            new Vector2(-125, -200), new Vector2(170, 170), () => screen.OnSettingsButtonDown());
        Themed(settingsButton.SceneObject, SpriteType.Settings);

        var hintB = Booster(o, "HintButton", new Vector2(-330, 150), SpriteType.HintButton, SpriteType.RefillHintIcon,
            () => screen.OnHintButtonDown(), out hint);
        var shuffleB = Booster(o, "ShuffleButton", new Vector2(0, 150), SpriteType.ShuffleButton,
            SpriteType.RefillShuffleButton, () => screen.OnShuffleButtonDown(), out shuffle);
        var undoB = Booster(o, "UndoButton", new Vector2(330, 150), SpriteType.UndoButton, SpriteType.RefillUndoButton,
            () => screen.OnUndoButtonDown(), out undo);
        // Undo gets its own look component, whereas hint and shuffle share
        // BoosterAvailabilityLook.
        undo.SceneObject.AddComponent<UndoAvailabilityLook>().Image = undo.SceneObject.GetComponent<UiImage>();
        BoosterAvailabilityLook.Add(hint, BoosterType.Hint);
        BoosterAvailabilityLook.Add(shuffle, BoosterType.Shuffle);
        // The combo label needs no reference here, since it listens for merges itself; the note
        // line does, because booster presses call it.
        var (_, note) = ComboLabel.Build(o);
        s.Boosters.Note = note.Show;
        // OnCreate reads these three fields to find the buttons' rectangles and home positions, so
        // they must be set before it runs.
        s.hintButton = hintB;
        s.shuffleButton = shuffleB;
        s.undoButton = undoB;
        Debug.TestUIController.Build(o);
        return s;
    }

    /// <summary>
    /// Returns the controller and hands out the button it sits on. The active sprite is shown
    /// first; UpdateBoosterButtonUI later switches between active and refill by count.
    /// </summary>
    private static BoosterButtonController Booster(SceneObject parent, string name, Vector2 pos, SpriteType active,
        SpriteType refill, Action onPress, out UiButton button)
    {
        button = UiBuild.Button(name, parent, GameUi.DefaultTheme + SpriteSuffix(active), UiBuild.Bottom, pos,
            new Vector2(225, 225), onPress);
        var o = button.SceneObject;
        var controller = o.AddComponent<BoosterButtonController>();
        controller.ButtonImage = Themed(o, active);
        controller.activeSprite = active;
        controller.rewardedSprite = refill;
        var badge = UiBuild.Image("Badge", o, "ui_badge", UiBuild.TopRight, new Vector2(-26, -26), new Vector2(100, 100));
        badge.RaycastTarget = false;
        // The badge object is the container that gets switched off at count zero, which hides the
        // number with it.
        controller.HintcounterContainer = badge.SceneObject;
        // The "3" stands only until the first refresh writes the stored count.
        controller.HintcounterText = UiBuild.Text("Count", badge.SceneObject, "3", 60, UiBuild.Center, new Vector2(0, 2),
            new Vector2(80, 80), Color.White, Color.FromHex("#8A1230"));
        return controller;
    }

    /// <summary>
    /// Every type other than the three boosters falls through to "settings", so a new booster needs
    /// its own arm here.
    /// </summary>
    private static string SpriteSuffix(SpriteType t) => t switch
    {
        SpriteType.HintButton => "hint",
        SpriteType.ShuffleButton => "shuffle",
        SpriteType.UndoButton => "undo",
        _ => "settings",
    };

    /// <summary>
    /// Looks for the image on the same object, so call it after the button has been built.
    /// </summary>
    private static UISetDependentSpriteController Themed(SceneObject o, SpriteType type)
    {
        var c = o.AddComponent<UISetDependentSpriteController>();
        c.ThemeDependentImage = o.GetComponent<UiImage>();
        c.MySpriteType = type;
        return c;
    }
}
