/*
 * Builds the settings screen's objects once and wires them to the handlers in the other half of
 * the class. Build stores in the screen's fields what Activate, ShowSound and ShowVibration later
 * change, and returns five buttons through out parameters. Switch makes one row and is called for
 * sound and for vibration. Nothing here reads the player's settings: the right icon, track and
 * knob position appear when Activate runs.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>
/// The settings panel's tree: the two switches, restart (with its question), the keys help line, the privacy
/// settings and the privacy link.
/// </summary>
public sealed partial class SettingsScreen
{
    internal static SettingsScreen Build(SceneObject parent, out UiButton sound, out UiButton vibration,
        out UiButton restart, out UiButton exit, out UiButton privacy)
    {
        var s = GameUi.Screen<SettingsScreen>(parent, SortingOrders.SettingsScreen);
        var o = s.SceneObject;
        // The dim hangs on the screen, not on the panel, so it keeps its full size while the panel
        // pops and shrinks.
        UiBuild.FullImage("Dim", o, null, Color.FromHex("#140A24").WithAlpha(0.62f));
        var panelImage = UiBuild.Image("Panel", o, "ui_panel", UiBuild.Center, new Vector2(0, 40), new Vector2(940, 1360));
        // Activate and Deactivate scale this rectangle; whatever is parented to the panel scales
        // with it.
        s.panel = panelImage.Rect;
        var panel = panelImage.SceneObject;
        UiBuild.Image("Ribbon", panel, "ui_ribbon", UiBuild.Top, new Vector2(0, -10), new Vector2(800, 210)).RaycastTarget = false;
        UiBuild.Text("Title", panel, "SETTINGS", 92, UiBuild.Top, new Vector2(0, 0), new Vector2(600, 120), Color.White,
            Palette.TextOutline);

        SettingsScreen? screen = s;
        exit = UiBuild.Button("ExitButton", panel, "ui_close", UiBuild.TopRight, new Vector2(-40, -150),
            new Vector2(150, 150), () => screen.OnExitButtonDown());

        // Rows are 190 high and 230 apart: this one spans 215 to 405 and the vibration row -15 to
        // 175, which leaves a gap of 40.
        sound = Switch(panel, "Sound", "SOUND", SoundOnIcon, 310, () => screen.OnSoundButtonDown(),
            out s.soundOnImage, out s.soundOffImage, out s.soundIcon, out s.soundKnob);
        vibration = Switch(panel, "Vibration", "VIBRATION", VibrationOnIcon, 80,
            () => screen.OnVibrationButtonDown(), out s.VibrationOnImage, out s.VibrationOffImage, out s.vibrationIcon,
            out s.vibrationKnob);

        // With restartConfirmation set at the end of Build, a press opens the question; were that
        // field null, the handler would restart at once.
        restart = UiBuild.Button("RestartButton", panel, "ui_button_orange", UiBuild.Center, new Vector2(0, -170),
            new Vector2(600, 200), () => screen.OnRestartButtonClickDown());
        restart.SceneObject.AddComponent<UiSpriteStates>().Set("ui_button_orange");
        // Activate needs the field to hide the button when the settings open over the lobby.
        s.restartButton = restart;
        UiBuild.Text("Label", restart.SceneObject, "RESTART", 84, UiBuild.Center, new Vector2(0, 8), new Vector2(520, 130),
            Color.White, Color.FromHex("#8A3A0E"));

        // Text and position are only starting values: each Activate sets both again, from the
        // debug flag and OverLobby.
        s.keysHelpText = UiBuild.Text("KeysHelp", panel, KeysHelp.Text(false), 42, UiBuild.Center, SettingsScreen.KeysHelpInLevel,
            new Vector2(860, 124), Palette.PlumInk.WithAlpha(0.8f));
        s.keysHelpText.WordWrap = true;

        var consent = UiBuild.Button("PrivacySettingsButton", panel, null, UiBuild.Bottom, new Vector2(0, 190),
            new Vector2(560, 100), () => screen.OnPrivacySettingsButtonDown());
        // The button has no picture of its own; alpha 0 hides its plain graphic and leaves just
        // the label to be seen.
        consent.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        UiBuild.Text("Label", consent.SceneObject, "Privacy settings", 52, UiBuild.Center, Vector2.Zero,
            new Vector2(560, 90), Color.FromHex("#7A5A8C"));
        privacy = UiBuild.Button("PrivacyButton", panel, null, UiBuild.Bottom, new Vector2(0, 85), new Vector2(560, 100),
            () => screen.OnPrivacyPolicyButtonDown());
        privacy.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        privacy.PressedScale = 0.96f;
        UiBuild.Text("Label", privacy.SceneObject, "Privacy Policy", 52, UiBuild.Center, Vector2.Zero,
            new Vector2(560, 90), Color.FromHex("#7A5A8C"));
        // A child of the button, so the line shrinks with the label when a press scales it to
        // 0.96.
        UiBuild.Image("Underline", privacy.SceneObject, null, UiBuild.Center, new Vector2(0, -34), new Vector2(330, 5),
            Color.FromHex("#7A5A8C")).RaycastTarget = false;

        // Last, so that it draws over the panel.
        s.restartConfirmation = RestartConfirmation.Build(o, s);
        return s;
    }

    /// <summary>
    /// Gives the caller the parts that change with the state. Both tracks lie on the same spot, and
    /// SettingsScreen.Show later leaves one of them active.
    /// </summary>
    private static UiButton Switch(SceneObject panel, string name, string label, string icon, float y, Action onPress,
        out UiImage? on, out UiImage? off, out UiImage? iconImage, out SwitchKnob? knob)
    {
        var row = UiBuild.Image(name + "Row", panel, "ui_row", UiBuild.Center, new Vector2(0, y), new Vector2(780, 190));
        row.RaycastTarget = false;
        iconImage = UiBuild.Image("Icon", row.SceneObject, icon, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(120, 120));
        iconImage.RaycastTarget = false;
        var text = UiBuild.Text("Label", row.SceneObject, label, 64, new Vector2(0f, 0.5f), new Vector2(340, 0),
            new Vector2(320, 100), Palette.PlumInk);
        text.Alignment = TextAlignment.MiddleLeft;
        // Only this area of 230 by 120 at the right end answers presses; the row, icon, tracks and
        // knob have raycasts off so that they do not take them.
        var button = UiBuild.Button(name + "Switch", row.SceneObject, null, new Vector2(1f, 0.5f), new Vector2(-150, 0),
            new Vector2(230, 120), onPress);
        button.TargetGraphic!.Color = Color.White.WithAlpha(0f);
        on = UiBuild.Image("On", button.SceneObject, "ui_switch_track_on", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        off = UiBuild.Image("Off", button.SceneObject, "ui_switch_track_off", UiBuild.Center, Vector2.Zero, new Vector2(230, 120));
        on.RaycastTarget = false;
        off.RaycastTarget = false;
        // The knob of the old drawings, on its own: 88 px across, 2 px above the track's middle.
        var knobImage = UiBuild.Image("Knob", button.SceneObject, "ui_switch_knob", UiBuild.Center, new Vector2(53, 0), new Vector2(100, 100));
        knobImage.RaycastTarget = false;
        knob = button.SceneObject.AddComponent<SwitchKnob>();
        // SwitchKnob.Set moves nothing without this rectangle. It changes x alone, between -53 and
        // 53, and keeps the y given above; at 53 the 100 wide knob ends at 103, inside the track's
        // edge at 115.
        knob.knob = knobImage.Rect;
        return button;
    }
}
